using System.CommandLine;

namespace Stackway;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Stackway: steer a tower of dudes along the road, collect gems and climb the stairs.");
        return root.Parse(args).Invoke();
    }
}
