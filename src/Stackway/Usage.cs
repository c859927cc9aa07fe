using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Stackway.Game.Content.Loading;

namespace Stackway;

/// <summary>
/// Usage errors of the command line, the same for every command: one line
/// <c>error: WHAT</c> on standard error, then <c>see 'stackway COMMAND --help'</c>, exit code
/// <see cref="ExitCode"/>; never the help text. The parser's own errors (unknown command or
/// option, missing or extra argument) are turned into such lines before any command runs;
/// a command reports a bad value through <see cref="Fail"/>. Whatever the user typed is quoted
/// on one line, shortened, with control characters escaped.
/// </summary>
public static class Usage
{
    /// <summary>Exit code of every usage error and of content that cannot be used.</summary>
    public const int ExitCode = 2;

    /// <summary>The command line being run; set by <see cref="Program"/> before a command's action starts.</summary>
    internal static ParseResult? current;

    /// <summary>
    /// Writes <c>error: MESSAGE</c> and returns <see cref="ExitCode"/>. A message that opens
    /// with an option ("--out: …") or an argument of the running command ("LEVEL: …") is a
    /// usage error and is followed by the help hint; any other, such as a content file's
    /// problem ("content/levels/03.json: …"), is not the user's typing and stands alone.
    /// </summary>
    public static int Fail(string message)
    {
        Console.Error.WriteLine("error: " + SafeText.Line(message));
        if (NamesAnArgument(message))
        {
            Console.Error.WriteLine(Hint(current?.CommandResult.Command));
        }
        return ExitCode;
    }

    /// <summary>A value the user typed, quoted for a message.</summary>
    public static string Quote(string? value) => value is null ? "nothing" : SafeText.Quote(value);

    /// <summary>The one-line message for a command line the parser refuses, or null when it may run (help and version included).</summary>
    public static string? ParseProblem(ParseResult parse)
    {
        if (parse.Action is CommandLineAction { ClearsParseErrors: true } and not ParseErrorAction)
        {
            return null;
        }
        var command = parse.CommandResult.Command;
        // "--level -- 3": the "--" took the option's place for a value, and ended the options.
        if (ValueCutOffByDoubleDash(parse) is { } cut)
        {
            return $"{cut.IdentifierToken!.Value}: needs a value {HelpName(cut.Option)}; the \"--\" after it ends the options, so nothing after it is an option or its value";
        }
        // An unknown option is named before anything it displaced (its value left unmatched).
        if (StrayOption(parse) is { } stray)
        {
            return Unmatched(stray, command);
        }
        var afterDoubleDash = AfterDoubleDash(parse);
        foreach (string token in parse.UnmatchedTokens)
        {
            if (LooksLikeOption(token) && !afterDoubleDash.Contains(token))
            {
                return Unmatched(token, command);
            }
        }
        if (parse.UnmatchedTokens.Count > 0)
        {
            string token = parse.UnmatchedTokens[0];
            return afterDoubleDash.Contains(token) && LooksLikeOption(token)
                ? $"unexpected argument {Quote(token)}{For(command)}: after \"--\" every word is an argument, not an option"
                : Unmatched(token, command);
        }
        if (parse.Errors.Count > 0)
        {
            var error = parse.Errors[0];
            var result = error.SymbolResult is ArgumentResult { Parent: OptionResult owner } ? owner : error.SymbolResult;
            switch (result)
            {
                case OptionResult { IdentifierToken: null } missing:
                    return $"missing option {missing.Option.Name} {HelpName(missing.Option)}: {Trim(missing.Option.Description ?? "")}";
                case OptionResult { Tokens.Count: 0 } empty:
                    return $"{empty.IdentifierToken!.Value}: needs a value {HelpName(empty.Option)}";
                case ArgumentResult { Tokens.Count: 0 } absent when absent.Argument.Arity.MinimumNumberOfValues > 0:
                    return $"missing argument {absent.Argument.Name}: {Trim(absent.Argument.Description ?? "")}";
                default:
                    return Trim(error.Message);
            }
        }
        return null;
    }

    /// <summary>Writes a parse problem as a usage error.</summary>
    public static int FailParse(ParseResult parse, string message)
    {
        Console.Error.WriteLine("error: " + SafeText.Line(message));
        Console.Error.WriteLine(Hint(parse.CommandResult.Command));
        return ExitCode;
    }

    private static string HelpName(Option option) => option.HelpName ?? "VALUE";

    private static string Hint(Command? command) => $"see '{CommandPath(command)} --help'";

    private static string CommandPath(Command? command)
    {
        if (command is null || command is RootCommand)
        {
            return "stackway";
        }
        var names = new List<string>();
        for (var c = command; c is not null and not RootCommand; c = c.Parents.OfType<Command>().FirstOrDefault())
        {
            names.Insert(0, c.Name);
        }
        return "stackway " + string.Join(' ', names);
    }

    private static bool NamesAnArgument(string message)
    {
        if (message.StartsWith('-'))
        {
            return true;
        }
        int colon = message.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || current is null)
        {
            return false;
        }
        string name = message[..colon];
        for (var c = current.CommandResult.Command; c is not null; c = c.Parents.OfType<Command>().FirstOrDefault())
        {
            foreach (var argument in c.Arguments)
            {
                if (argument.Name == name)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static string For(Command command) => command is RootCommand ? "" : $" for '{CommandPath(command)}'";

    /// <summary>The values of the tokens that follow "--" on the command line.</summary>
    private static HashSet<string> AfterDoubleDash(ParseResult parse)
    {
        var values = new HashSet<string>(StringComparer.Ordinal);
        bool seen = false;
        foreach (var token in parse.Tokens)
        {
            if (seen)
            {
                values.Add(token.Value);
            }
            seen |= token.Type == TokenType.DoubleDash;
        }
        return values;
    }

    /// <summary>An option that needs a value and was given none because "--" came right after it.</summary>
    private static OptionResult? ValueCutOffByDoubleDash(ParseResult parse)
    {
        var tokens = parse.Tokens;
        foreach (var error in parse.Errors)
        {
            var result = error.SymbolResult is ArgumentResult { Parent: OptionResult owner } ? owner : error.SymbolResult;
            if (result is OptionResult { Tokens.Count: 0, IdentifierToken: { } identifier } option)
            {
                for (int i = 0; i + 1 < tokens.Count; i++)
                {
                    if (ReferenceEquals(tokens[i], identifier) && tokens[i + 1].Type == TokenType.DoubleDash)
                    {
                        return option;
                    }
                }
            }
        }
        return null;
    }

    private static string Unmatched(string token, Command command)
    {
        string where = For(command);
        bool isOption = token.StartsWith('-') && token.Length > 1;
        var candidates = new List<string>();
        if (isOption)
        {
            for (var c = command; c is not null; c = c.Parents.OfType<Command>().FirstOrDefault())
            {
                foreach (var o in c.Options)
                {
                    if (c == command || o.Recursive)
                    {
                        candidates.Add(o.Name);
                    }
                }
            }
        }
        else
        {
            foreach (var sub in command.Subcommands)
            {
                candidates.Add(sub.Name);
            }
        }
        string suggestion = Nearest(token, candidates) is { } near ? $"; did you mean '{near}'?" : "";
        if (isOption)
        {
            return $"unknown option {Quote(token)}{where}{suggestion}";
        }
        return command.Subcommands.Count > 0 && command.Arguments.Count == 0
            ? $"unknown command {Quote(token)}{suggestion}"
            : $"unexpected argument {Quote(token)}{where}";
    }

    /// <summary>
    /// A token that looks like an option ("-x", "--x", not a negative number) but was taken as
    /// a command's argument because nothing else matched it; after "--" every token is an argument.
    /// </summary>
    private static string? StrayOption(ParseResult parse)
    {
        var afterDoubleDash = new HashSet<Token>(ReferenceEqualityComparer.Instance);
        bool seen = false;
        foreach (var token in parse.Tokens)
        {
            if (seen)
            {
                afterDoubleDash.Add(token);
            }
            seen |= token.Type == TokenType.DoubleDash;
        }
        for (SymbolResult? r = parse.CommandResult; r is not null; r = r.Parent)
        {
            if (r is not CommandResult commandResult)
            {
                continue;
            }
            foreach (var child in commandResult.Children)
            {
                if (child is not ArgumentResult argument)
                {
                    continue;
                }
                foreach (var token in argument.Tokens)
                {
                    if (LooksLikeOption(token.Value) && !afterDoubleDash.Contains(token))
                    {
                        return token.Value;
                    }
                }
            }
        }
        return null;
    }

    private static bool LooksLikeOption(string value) =>
        value.Length > 1 && value[0] == '-' && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static string? Nearest(string typed, List<string> names)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string name in names)
        {
            int d = Distance(typed.TrimStart('-'), name.TrimStart('-'));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = name;
            }
        }
        return bestDistance <= 2 ? best : null;
    }

    private static int Distance(string a, string b)
    {
        if (a.Length > 64 || b.Length > 64)
        {
            return int.MaxValue;
        }
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    private static string Trim(string message)
    {
        message = message.Trim();
        return message.EndsWith('.') ? message[..^1] : message;
    }
}
