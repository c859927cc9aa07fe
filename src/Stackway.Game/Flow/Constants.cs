using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>Constant names shared by the tower and its dudes.</summary>
public sealed class Constants : Component
{
    private static readonly SceneSingleton<Constants> _instance = new();

    /// <summary>The live scene's Constants, published at its start; throws when no live scene has one.</summary>
    public static Constants instance => _instance.Value;

    /// <summary>Layer that dudes are moved to while they must not collide with other dudes (queue jumps, ragdolls).</summary>
    public string sectionNoCollLayer = "SectionNoColl";

    protected override void Start() => _instance.Publish(this);
}
