namespace Stackway.Engine.Core;

/// <summary>
/// The scene's log: plain lines of text. Every line is kept (up to <see cref="Capacity"/>,
/// oldest dropped first) so tests can read them back, and passed on to <see cref="Sink"/>
/// (standard error by default; null to keep quiet).
/// </summary>
public sealed class Log
{
    private readonly List<string> _lines = [];

    public int Capacity { get; set; } = 10_000;

    public Action<string>? Sink { get; set; } = static line => Console.Error.WriteLine(line);

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        if (_lines.Count >= Capacity)
        {
            _lines.RemoveAt(0);
        }
        _lines.Add(line);
        Sink?.Invoke(line);
    }

    /// <summary>How many kept lines equal <paramref name="line"/> exactly.</summary>
    public int Count(string line)
    {
        int n = 0;
        foreach (var l in _lines)
        {
            if (l == line)
            {
                n++;
            }
        }
        return n;
    }

    public void Clear() => _lines.Clear();
}
