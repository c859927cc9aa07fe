using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>Turns a part of a waiting pick-up dude to face the runner about the vertical axis.</summary>
public sealed class Stalker : Component
{
    /// <summary>The part that is turned.</summary>
    public Transform? stalker;
}
