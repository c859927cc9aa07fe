using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>Constant names shared by the tower and its dudes.</summary>
public sealed class Constants : Component
{
    public static Constants instance = null!;

    /// <summary>Layer that dudes are moved to while they must not collide with other dudes (queue jumps, ragdolls).</summary>
    public string sectionNoCollLayer = "SectionNoColl";

    protected override void Start() => instance = this;
}
