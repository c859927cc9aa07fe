using System.CommandLine;
using Stackway.Game.Content.Loading;

namespace Stackway.Commands;

/// <summary>
/// <c>stackway validate [PATH ...]</c>: checks content files (default: the content folder)
/// and prints one line per problem, then exits 2; with no problem it prints what it checked
/// and exits 0. A PATH is a content folder, one of its levels/, autosteer/ or profiles/
/// folders, or a single file. No exception reaches the user: an unexpected failure is one
/// line on standard error and exit code 1.
/// </summary>
public sealed class ValidateCommand : ICliCommand
{
    public const int ProblemsExitCode = 2;

    public Command Create()
    {
        var paths = new Argument<string[]>("PATH")
        {
            Arity = ArgumentArity.ZeroOrMore,
            Description = "Content folders or files to check (default: the content folder). A file outside levels/, autosteer/ or profiles/ is read as a level.",
        };
        var command = new Command("validate", "Check levels, automatic-steering paths, colour profiles and scene values; exit 2 on any problem.")
        {
            paths,
        };
        command.SetAction(parse => Run(parse.GetValue(paths) ?? [], Console.Out, Console.Error));
        return command;
    }

    public static int Run(IReadOnlyList<string> paths, TextWriter output, TextWriter error)
    {
        try
        {
            if (paths.Count == 0)
            {
                string? root = ContentPaths.Find();
                if (root is null)
                {
                    error.WriteLine($"{ContentPaths.FolderName}/: no content folder found (looked in {Environment.CurrentDirectory}, next to the executable and above it)");
                    return ProblemsExitCode;
                }
                paths = [root];
            }
            var result = ContentValidation.Validate(paths);
            foreach (var problem in result.problems)
            {
                output.WriteLine(problem.ToString());
            }
            if (!result.ok)
            {
                output.WriteLine($"{result.problems.Count} problem{(result.problems.Count == 1 ? "" : "s")} found");
                return ProblemsExitCode;
            }
            output.WriteLine($"ok: {result.Summary()}");
            return 0;
        }
        catch (Exception e)
        {
            error.WriteLine(SafeText.Line($"validate: unexpected failure: {e.GetType().Name}: {e.Message}"));
            return 1;
        }
    }
}
