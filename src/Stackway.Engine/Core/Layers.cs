namespace Stackway.Engine.Core;

/// <summary>
/// The process-wide table of the 32 named layers. Index 0 is "Default"; other names get the
/// next free index the first time they are asked for. Indices are only stable within one
/// process, so store names in content and ask for indices at run time.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;

    private static readonly string?[] Names = CreateNames();
    private static readonly Lock Gate = new();

    private static string?[] CreateNames()
    {
        var names = new string?[Count];
        names[0] = "Default";
        return names;
    }

    /// <summary>The index of the named layer, registering the name if it is new.</summary>
    public static int Get(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < Count; i++)
            {
                if (Names[i] == name)
                {
                    return i;
                }
            }
            for (int i = 1; i < Count; i++)
            {
                if (Names[i] is null)
                {
                    Names[i] = name;
                    return i;
                }
            }
        }
        throw new InvalidOperationException($"more than {Count} layers: cannot add \"{name}\"");
    }

    public static string NameOf(int index) =>
        index is >= 0 and < Count ? Names[index] ?? $"Layer{index}" : $"Layer{index}";
}
