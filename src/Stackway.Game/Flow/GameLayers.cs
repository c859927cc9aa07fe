namespace Stackway.Game.Flow;

/// <summary>The layers that templates put their objects on, besides "Default" and <see cref="Constants.sectionNoCollLayer"/>.</summary>
public static class GameLayers
{
    /// <summary>Dudes: they collide with each other and with the road.</summary>
    public const string Section = "Section";

    /// <summary>
    /// Slide surfaces. Meant to collide with "Section" and "Default" but not with the
    /// no-collision layer of falling ragdolls, so that knocked-out dudes drop through the chute
    /// while the queue slides on; the tower moves the pieces under its last dude to "Default".
    /// </summary>
    public const string Slide = "Slide";
}
