namespace Stackway.Game.Flow;

/// <summary>The gameplay tags that templates carry and the game's code compares exactly.</summary>
public static class GameTags
{
    public const string SegmentNormal = "Segment_Normal";
    public const string SegmentBridge = "Segment_Bridge";
    public const string SegmentSlide = "Segment_Slide";
    public const string Stair = "Stair";

    /// <summary>Ground that is not a road segment (walls, box tops, the pusher): footsteps sound as on normal ground.</summary>
    public const string Box = "Box";

    /// <summary>An obstacle: a dude whose detector touches it is knocked out of the tower.</summary>
    public const string Evil = "Evil";
    public const string PickUp = "PickUp";
    public const string Gem = "Gem";
    public const string SlideObstacle = "Slide_Obstacle";
}
