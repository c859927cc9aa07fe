using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>
/// What happened in a run, by name ("start", "pickup", "hit", "won", "sound:gem", …), for the
/// tools that replay a level headless and trace it. Game code reports with <see cref="Event"/>;
/// nothing is kept unless a tool has switched <see cref="recording"/> on, so the window pays
/// nothing for it. Names are the callers' constant strings: reporting allocates nothing.
/// Published as <see cref="instance"/> at scene start.
/// </summary>
public sealed class RunEvents : Component
{
    private static readonly SceneSingleton<RunEvents> _instance = new();

    /// <summary>The live scene's RunEvents, published at its start; throws when no live scene has one.</summary>
    public static RunEvents instance => _instance.Value;

    /// <summary>Events are kept only while this is set (by a tool).</summary>
    public bool recording;

    private readonly List<string> pending = new(64);

    /// <summary>Events reported since the last <see cref="Drain"/>, in the order they happened.</summary>
    public IReadOnlyList<string> Pending => pending;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Reports one event; ignored unless recording.</summary>
    public void Event(string name)
    {
        if (recording)
        {
            pending.Add(name);
        }
    }

    /// <summary>Forgets the events reported so far (the tool has written them).</summary>
    public void Drain() => pending.Clear();
}
