using System.CommandLine;
using System.Reflection;

namespace Stackway;

/// <summary>A sub-command of the executable. Every non-abstract implementation in this assembly is registered.</summary>
public interface ICliCommand
{
    Command Create();
}

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Stackway: steer a tower of dudes along the road, collect gems and climb the stairs.");
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && typeof(ICliCommand).IsAssignableFrom(type))
            {
                var factory = (ICliCommand)Activator.CreateInstance(type)!;
                root.Subcommands.Add(factory.Create());
            }
        }
        return root.Parse(args).Invoke();
    }
}
