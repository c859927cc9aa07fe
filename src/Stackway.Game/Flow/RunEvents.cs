using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>
/// What happened in a run, by name ("load:3", "start", "pickup", "hit", "won", "sound:gem", …),
/// for the tools that replay a level headless and trace it, and for the window's frame log.
/// Game code reports with <see cref="Event"/>; nothing is kept unless a tool has switched
/// <see cref="recording"/> (read per fixed step) or <see cref="recordingFrames"/> (read per
/// drawn frame) on, so the window pays nothing for it. Each has its own list, so a trace and a
/// frame log of the same session both see every event. Names are the callers' constant
/// strings: reporting allocates nothing. Published as <see cref="instance"/> at scene start.
/// </summary>
public sealed class RunEvents : Component
{
    private static readonly SceneSingleton<RunEvents> _instance = new();

    /// <summary>The live scene's RunEvents, published at its start; throws when no live scene has one.</summary>
    public static RunEvents instance => _instance.Value;

    /// <summary>Events are kept in <see cref="Pending"/> only while this is set (by a tool).</summary>
    public bool recording;

    /// <summary>Events are kept in <see cref="FramePending"/> only while this is set (by the frame log).</summary>
    public bool recordingFrames;

    private readonly List<string> pending = new(64);
    private readonly List<string> framePending = new(64);

    /// <summary>The event of the latest level load ("load:N"), null before the first; kept whether recording or not, so a tool that begins recording after a load can name it.</summary>
    public string? lastLoad { get; private set; }

    /// <summary>Events reported since the last <see cref="Drain"/>, in the order they happened.</summary>
    public IReadOnlyList<string> Pending => pending;

    /// <summary>Events reported since the last <see cref="DrainFrame"/>, in the order they happened.</summary>
    public IReadOnlyList<string> FramePending => framePending;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Reports one event; ignored unless recording.</summary>
    public void Event(string name)
    {
        if (recording)
        {
            pending.Add(name);
        }
        if (recordingFrames)
        {
            framePending.Add(name);
        }
    }

    /// <summary>Reports a level load of the 1-based level <paramref name="number"/> as "load:N".</summary>
    public void Load(int number)
    {
        lastLoad = LoadName(number);
        Event(lastLoad);
    }

    /// <summary>
    /// Switches <see cref="recording"/> on for a run that begins now, after a level load: what
    /// was reported before is forgotten, and the load itself (<see cref="lastLoad"/>) is the
    /// first event of the run.
    /// </summary>
    public void BeginRecording()
    {
        recording = true;
        pending.Clear();
        if (lastLoad is not null)
        {
            pending.Add(lastLoad);
        }
    }

    /// <summary>Switches <see cref="recordingFrames"/> on in the same way: the latest load is the first event of the next frame.</summary>
    public void BeginFrameRecording()
    {
        recordingFrames = true;
        framePending.Clear();
        if (lastLoad is not null)
        {
            framePending.Add(lastLoad);
        }
    }

    /// <summary>Forgets the events reported so far (the tool has written them).</summary>
    public void Drain() => pending.Clear();

    /// <summary>Forgets the events reported for the frame log so far (the frame is written).</summary>
    public void DrainFrame() => framePending.Clear();

    private static readonly List<string> loadNames = [];

    /// <summary>"load:N", made once per number (a load allocates nothing after the first of its level).</summary>
    public static string LoadName(int number)
    {
        lock (loadNames)
        {
            while (loadNames.Count <= number)
            {
                loadNames.Add("load:" + loadNames.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            return loadNames[number];
        }
    }
}
