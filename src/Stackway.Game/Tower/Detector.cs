using Stackway.Engine.Core;

namespace Stackway.Game.Tower;

/// <summary>
/// Sits on a child object of every dude, next to the dude's trigger volume, and reports what the
/// dude runs into: obstacles ("Evil"), waiting dudes ("PickUp") and gems ("Gem"). It has no
/// fields; switching the component off silences it. The dispatch on trigger entry is added
/// with the tower's pickups and hits.
/// </summary>
public sealed class Detector : Component
{
}
