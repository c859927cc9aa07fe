/*
 * Runs the command whose name equals the first argument and returns its exit code; with no match,
 * all arguments go to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Stackway.Benchmarks;

/// <summary>A non-BenchmarkDotNet run of the benchmark executable, chosen by its first argument.</summary>
public interface IBenchCommand
{
    string Name { get; }

    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            foreach (var type in typeof(Program).Assembly.GetTypes())
            {
                if (type.IsClass && !type.IsAbstract && typeof(IBenchCommand).IsAssignableFrom(type))
                {
                    // Commands need a public parameterless constructor, and a cheap one: those
                    // tried before the match are constructed too.
                    var cmd = (IBenchCommand)Activator.CreateInstance(type)!;
                    if (cmd.Name == args[0])
                    {
                        return cmd.Run(args[1..]);
                    }
                }
            }
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
