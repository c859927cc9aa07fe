using Stackway.Engine.Core;

namespace Stackway.Game.Flow;

/// <summary>Removes its own scene object when told to (bound in authored content).</summary>
public sealed class Destroyer : Component
{
    /// <summary>Destroys the object this component is on, with everything under it.</summary>
    public void Destroy() => GameObject.Destroy();
}
