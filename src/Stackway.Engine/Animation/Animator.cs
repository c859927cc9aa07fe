using Stackway.Engine.Core;

namespace Stackway.Engine.Animation;

/// <summary>
/// Drives the poses of an object tree from named parameters: booleans stay as set; a trigger
/// stays set until a transition consumes it. What the parameters do is the
/// <see cref="Controller"/>'s (states, clips and transitions, authored as content).
/// Clip tracks address objects by their path below the animator's object.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> _bools = [];
    private HashSet<string> _triggers = [];

    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance with unscaled time (interface animations that must run while game time is paused).</summary>
    public bool UnscaledTime { get; set; }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Consumes a set trigger; true if it was set.</summary>
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);

    protected internal override void OnCopied(Component source)
    {
        var s = (Animator)source;
        _bools = new Dictionary<string, bool>(s._bools);
        _triggers = new HashSet<string>(s._triggers);
    }
}
