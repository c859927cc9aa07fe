using Stackway.Engine.Core;

namespace Stackway.Game.Runner;

/// <summary>
/// On every dude of the tower: the jump onto the finish platform at the end of a won run.
/// It has no authored fields; its waiting and flight state and the jump itself are added with
/// the end celebration.
/// </summary>
public sealed class Jumper : Component
{
}
