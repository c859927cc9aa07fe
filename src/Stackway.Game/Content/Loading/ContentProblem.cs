namespace Stackway.Game.Content.Loading;

/// <summary>
/// One thing wrong with a content file: the file as the user named it, the JSON path of the
/// value (empty for the file as a whole; "line L, position P" for a syntax error) and what is
/// wrong. <see cref="ToString"/> is the single line shown to the user: whatever a file or a
/// path name holds, it has no line break and no terminal control character (see <see cref="SafeText"/>).
/// </summary>
public readonly record struct ContentProblem(string file, string path, string message)
{
    public override string ToString() => SafeText.Line(path.Length == 0 ? $"{file}: {message}" : $"{file}: {path}: {message}");
}

/// <summary>
/// Content the game cannot use. <see cref="Exception.Message"/> is one line naming the file and
/// the field; <see cref="problems"/> holds every problem found in the file.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(Describe(problems))
    {
        this.problems = problems;
    }

    public ContentException(ContentProblem problem)
        : this([problem])
    {
    }

    public IReadOnlyList<ContentProblem> problems { get; }

    private static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        if (problems.Count == 0)
        {
            return "content problem";
        }
        return problems.Count == 1
            ? problems[0].ToString()
            : $"{problems[0]} (and {problems.Count - 1} more problem{(problems.Count == 2 ? "" : "s")})";
    }
}

/// <summary>
/// The problems found while reading one file. At most <see cref="MaxShown"/> are kept; the
/// rest are counted and summed up in one last line, so a hostile file cannot flood the output.
/// </summary>
internal sealed class Report(string file)
{
    public const int MaxShown = 50;

    private readonly List<ContentProblem> _problems = [];
    private int _notShown;

    public string file { get; } = file;

    public bool hasProblems => _problems.Count > 0;

    public void Add(string path, string message)
    {
        if (_problems.Count < MaxShown)
        {
            _problems.Add(new ContentProblem(file, path, message));
        }
        else
        {
            _notShown++;
        }
    }

    /// <summary>The kept problems, followed by a line counting those not kept.</summary>
    public ContentProblem[] All()
    {
        var all = new List<ContentProblem>(_problems);
        if (_notShown > 0)
        {
            all.Add(new ContentProblem(file, "", $"{_notShown} more problem{(_notShown == 1 ? "" : "s")} not shown"));
        }
        return all.ToArray();
    }

    public void ThrowIfAny()
    {
        if (_problems.Count > 0)
        {
            throw new ContentException(All());
        }
    }
}
