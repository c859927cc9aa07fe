using Stackway.Engine.Core;

namespace Stackway.Game.Runner;

/// <summary>The camera rig that follows the runner and the tower. Published as <see cref="instance"/> at scene start.</summary>
public sealed class CamFollow : Component
{
    private static readonly SceneSingleton<CamFollow> _instance = new();

    /// <summary>The live scene's CamFollow, published at its start; throws when no live scene has one.</summary>
    public static CamFollow instance => _instance.Value;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Start-up, once.</summary>
    public void Init()
    {
    }

    /// <summary>Level load.</summary>
    public void Reload()
    {
    }

    /// <summary>Each fixed step of the runner, after the tower has been placed.</summary>
    public void UpdatePos()
    {
    }

    /// <summary>The tower's lowest dude changed.</summary>
    public void UpdateLowestSection(GameObject section)
    {
    }

    /// <summary>The tower's highest dude changed.</summary>
    public void UpdateHighestSection(GameObject section)
    {
    }

    /// <summary>The runner was shifted by <paramref name="delta"/> after a lost dude; the rig smooths the jump.</summary>
    public void Recenter(System.Numerics.Vector3 delta)
    {
    }
}
