using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.World;

namespace Stackway.Game.Content;

/// <summary>
/// Every authored value the scene's components carry, as read from <c>content/scene.json</c>
/// (one group per component, the field names as the components spell them). Loaded and
/// checked once at start-up by <see cref="Loading.ContentLoader.LoadSceneValues"/>; every
/// value here has passed its range check, so code applying it may copy it as it is.
/// World axes: x right across the road, y up, z forward; distances in world units, times in
/// seconds, angles in degrees unless a comment says otherwise.
/// </summary>
public sealed record SceneValues
{
    public required RoadBuilderValues roadBuilder { get; init; }
    public required PlayerValues player { get; init; }
    public required TowererValues towerer { get; init; }
    public required TouchControlValues touchControl { get; init; }
    public required CamFollowValues camFollow { get; init; }
    public required CamAnimatorValues camAnimator { get; init; }
    public required WorldsValues worlds { get; init; }
    public required WorldCreatorValues worldCreator { get; init; }
    public required D3TextValues d3Text { get; init; }
    public required FlyingGemsValues flyingGems { get; init; }
    public required AudioHandlerValues audioHandler { get; init; }
    public required SpringValues spring { get; init; }
    public required ConstantsValues constants { get; init; }

    /// <summary>Run-up of every slide, whole world units, as the road builder measures it.</summary>
    public int slideStartLength => RoadBuilder.slideStartLengthFor(player.speed, towerer.queueJumpTime);

    /// <summary>The sliding gravity in effect: the authored one, else the runner's default.</summary>
    public float slidingGravity => player.slidingGravitiy ?? Player.DefaultSlidingGravity;

    /// <summary>The finish configuration used with a world type.</summary>
    public EndConfig EndConfigOf(WorldType type) => type == WorldType.Canyon ? worlds.canyon.endConfig : worlds.water.endConfig;

    /// <summary>Fewest stair multipliers of any world: no level may have more stairs than this.</summary>
    public int maxStairs => Math.Min(worlds.water.endConfig.multipliers.Length, worlds.canyon.endConfig.multipliers.Length);

    /// <summary>Road builder: road shape and the pieces around it.</summary>
    public sealed record RoadBuilderValues
    {
        /// <summary>Level-square columns across the road; the road is this many world units wide, centred on x = 0.</summary>
        public int squaresX { get; init; }

        /// <summary>Length of the flat road in front of every level, world units; the runner starts at its far end.</summary>
        public float preRoadLength { get; init; }

        /// <summary>z of the near edge of the first segment; always 0 (the layout queries measure z from 0).</summary>
        public float startEdgeZ { get; init; }

        /// <summary>x: thickness of a side wall (and the margin added on each side for the surroundings); y: how far walls rise above the road surface. World units.</summary>
        public Vector2 borderBounds { get; init; }

        /// <summary>World height of the bottom of every ground block, stair block and the finish platform.</summary>
        public float lowerY { get; init; }

        /// <summary>Only y is read: thickness of the slide surface, world units.</summary>
        public Vector2 bridgeBounds { get; init; }

        /// <summary>Normal segments get side walls.</summary>
        public bool buildWalls { get; init; }

        /// <summary>Slide length (world units) per unit of texture v along the chute.</summary>
        public float slideUVStretch { get; init; }

        /// <summary>Width of a slide chute in level squares (springs stand in slide columns 1 to this).</summary>
        public int slideWidth { get; init; } = 3;
    }

    /// <summary>The invisible runner the tower stands on.</summary>
    public sealed record PlayerValues
    {
        /// <summary>Steering gain: road widths of sideways travel per screen width of finger travel.</summary>
        public float sensitivity { get; init; }

        /// <summary>Margin kept free at each road edge when steering by touch, world units.</summary>
        public float borderWidth { get; init; }

        /// <summary>Width of the road used for steering, world units; the runner stays within ±(roadWidth / 2 − borderWidth).</summary>
        public float roadWidth { get; init; } = 5f;

        /// <summary>Base forward speed, world units / s. Also fixes the slide run-up and run-out lengths.</summary>
        public float speed { get; init; }

        /// <summary>Braking time after a loss or partial win, seconds.</summary>
        public float maxSlowingDownTime { get; init; }

        /// <summary>Distance run past the finish line before the runner stops and the celebration starts; above one step's travel and below the 100-unit run-out.</summary>
        public float afterEndZForJump { get; init; }

        /// <summary>Spacing of the celebrating dudes on their circle, world units.</summary>
        public float jumperDistance { get; init; }

        /// <summary>Delay between two celebrating dudes' jumps, seconds.</summary>
        public float jumpingStartTimeDelta { get; init; }

        /// <summary>Where on the celebration circle the first dude lands, degrees (90 = the +x side).</summary>
        public float jumpingStartAngle { get; init; }

        /// <summary>Gravity for the speed gained on slides, world units / s²; null keeps the runner's default of 4 × the physics gravity.</summary>
        public float? slidingGravitiy { get; init; }
    }

    /// <summary>The tower of dudes.</summary>
    public sealed record TowererValues
    {
        /// <summary>Dudes in the tower at the start of every level, at least 1.</summary>
        public int startSectionCount { get; init; }

        /// <summary>Height of a dude's origin (its feet) above the surface it stands on, world units; dudes are 1 unit tall.</summary>
        public float sectionHeightOffset { get; init; }

        /// <summary>Duration of the stacking animation of a picked-up dude, seconds; a second pickup met within it is ignored.</summary>
        public float maxTimeToStack { get; init; } = 0.2f;

        /// <summary>Height scale of the pusher over the stacking animation's progress (0 to 1).</summary>
        public required Curve pushCurve { get; init; }

        /// <summary>Flight time of the jumps between stack and queue on slides, seconds; also fixes slide run-up and run-out lengths.</summary>
        public float queueJumpTime { get; init; }

        /// <summary>Yaw of the start dudes before the run begins, degrees (180 faces the camera).</summary>
        public float startTurn_startYRotation { get; init; }

        /// <summary>Duration of the start dudes' turn to face forward, seconds.</summary>
        public float startTurn_MaxTime { get; init; }

        /// <summary>Width of the slide lane the queued dudes are kept in, centred on x = 0, world units; at most the slide width.</summary>
        public float slideWidth { get; init; }
    }

    /// <summary>Touch steering.</summary>
    public sealed record TouchControlValues
    {
        /// <summary>Steer with the level's automatic-steering path (content/autosteer) instead of the finger.</summary>
        public bool autoSteer { get; init; }
    }

    /// <summary>The camera rig that follows the run.</summary>
    public sealed record CamFollowValues
    {
        /// <summary>Euler angles of the rig, degrees (x pitches the view down).</summary>
        public Vector3 rotation { get; init; }

        /// <summary>Share (0 to 1) of the lowest dude's x that the rig follows sideways.</summary>
        public float playerWeight { get; init; }

        /// <summary>Camera height above the reference height, world units: x for a one-dude tower, y approached as the tower grows.</summary>
        public Vector2 oneDudeOffsetY { get; init; }

        /// <summary>Camera z offset from the runner, world units (negative is behind): x for a one-dude tower, y approached as it grows.</summary>
        public Vector2 oneDudeOffsetZ { get; init; }

        /// <summary>Tower height (world units above the reference) at which the offsets lie half-way between their two values.</summary>
        public float b { get; init; }

        /// <summary>Where the tower height is measured between the lowest (0) and the highest (1) dude.</summary>
        public float sectionCountWeight { get; init; }

        /// <summary>Rate per second at which the offset approaches its target.</summary>
        public float offsetFadeSpeed { get; init; }

        /// <summary>Rate per second at which the reference height approaches the ground under the runner.</summary>
        public float referenceYFadeSpeed { get; init; }

        /// <summary>Duration of the recentring after a lost dude shifts the runner, seconds.</summary>
        public float recenter_maxTime { get; init; }
    }

    /// <summary>The camera's start glide (its end swing is a world setting).</summary>
    public sealed record CamAnimatorValues
    {
        /// <summary>Duration of the start glide, seconds.</summary>
        public float start_maxAnimationTime { get; init; }

        /// <summary>Local position of the camera's start pose under the rig, world units.</summary>
        public Vector3 start_startPos { get; init; }

        /// <summary>Local Euler angles of the start pose, degrees.</summary>
        public Vector3 start_startRotation { get; init; }
    }

    /// <summary>The per-world values of both worlds.</summary>
    public sealed record WorldsValues
    {
        public required WaterWorldValues water { get; init; }
        public required CanyonWorldValues canyon { get; init; }
    }

    /// <summary>Values every world carries: road height, finish configuration and the end camera swing.</summary>
    public abstract record WorldValues
    {
        /// <summary>World height of level height 0 (the road's base) in this world.</summary>
        public float midY { get; init; }

        /// <summary>Stairs and finish platform used with this world.</summary>
        public required EndConfig endConfig { get; init; }

        /// <summary>Duration of the end camera swing, seconds.</summary>
        public float animationTime { get; init; }

        /// <summary>End camera distance factor over the swing's progress (0 to 1).</summary>
        public required Curve distanceCurve { get; init; }

        /// <summary>Scale of <see cref="distanceCurve"/>, world units.</summary>
        public float distanceMultiplier { get; init; }

        /// <summary>End camera angle factor over the swing's progress (0 to 1).</summary>
        public required Curve angleCurve { get; init; }

        /// <summary>Scale of <see cref="angleCurve"/>, radians (the swing takes sin and cos of it).</summary>
        public float maxAngle { get; init; }
    }

    /// <summary>The values every world carries, read once and handed to each world's own record.</summary>
    public sealed record CommonWorldValues : WorldValues;

    /// <summary>The low-poly water around the road.</summary>
    public sealed record WaterWorldValues : WorldValues
    {
        /// <summary>The water's values, starting from those every world carries.</summary>
        [SetsRequiredMembers]
        public WaterWorldValues(WorldValues common)
            : base(common)
        {
        }

        /// <summary>Edge length of one water grid square, world units.</summary>
        public float squareSize { get; init; }

        /// <summary>World distance per unit of wave noise input.</summary>
        public float noiseScale { get; init; }

        /// <summary>Wave height at noise value 1, world units.</summary>
        public float yScale { get; init; }

        /// <summary>Sideways jitter of every grid corner, as a fraction of squareSize.</summary>
        public float randomness { get; init; }
    }

    /// <summary>The rows of canyon blocks around the road.</summary>
    public sealed record CanyonWorldValues : WorldValues
    {
        /// <summary>The canyon's values, starting from those every world carries (and no tiles).</summary>
        [SetsRequiredMembers]
        public CanyonWorldValues(WorldValues common)
            : base(common) => tiles = [];

        /// <summary>Edge length of one block, world units; also the scale of every copied tile.</summary>
        public float size { get; init; }

        /// <summary>Block rows on each side of the road.</summary>
        public int rows { get; init; }

        /// <summary>Gap between the road's edge and the first row, world units.</summary>
        public float spaceToRoad { get; init; }

        /// <summary>The tile set: at least four tiles, one of width 1 with a positive weight.</summary>
        public required CanyonTileValues[] tiles { get; init; }
    }

    /// <summary>One canyon tile template.</summary>
    public sealed record CanyonTileValues
    {
        /// <summary>Length along its row, in blocks (1 to 3).</summary>
        public int width { get; init; }

        /// <summary>Relative weight in the random choice (0 or more).</summary>
        public float probability { get; init; }

        /// <summary>Height of the rock, in blocks (the tile's look; the world does not read it).</summary>
        public float height { get; init; }
    }

    /// <summary>The world creator.</summary>
    public sealed record WorldCreatorValues
    {
        /// <summary>Dude look: 0 uses each profile's dude1Mats, 1 its dude2Mats (and the matching dude mesh).</summary>
        public int dude { get; init; }

        /// <summary>How far the surroundings reach beyond the road borders on each side, world units.</summary>
        public float floorOffsetSidesX { get; init; }
    }

    /// <summary>Layout of the 3D text on the stair steps, in font units.</summary>
    public sealed record D3TextValues
    {
        /// <summary>Advance of a space character.</summary>
        public float spaceWidth { get; init; } = 8f;

        /// <summary>Gap between two glyphs.</summary>
        public float letterGapWidth { get; init; } = 1f;

        /// <summary>Depth step between glyph groups, so that overlapping faces do not flicker.</summary>
        public float baseGroupZGap { get; init; } = 0.01f;
    }

    /// <summary>The gem counter and the gems flying into it after a win. Interface units are reference-canvas pixels (1080 × 1920).</summary>
    public sealed record FlyingGemsValues
    {
        /// <summary>Fewest digits the gem counter shows (leading zeros).</summary>
        public int minDigitCount { get; init; }

        /// <summary>Centre of the spawn area, relative to the host rectangle's top-left corner (y negative downwards).</summary>
        public Vector2 startPos { get; init; }

        /// <summary>Radius of the spawn area.</summary>
        public float maxRangeFromStartPos { get; init; }

        /// <summary>Uniform scale of each flying gem.</summary>
        public float scale { get; init; }

        /// <summary>Seconds between two spawned gems.</summary>
        public float spawnTimePerGem { get; init; }

        /// <summary>Flight time of one gem, seconds.</summary>
        public float flyingTime { get; init; }

        /// <summary>Opacity of a gem over its smoothed flight progress (0 to 1).</summary>
        public required Curve alphaCurve { get; init; }
    }

    /// <summary>Footsteps, the slide loop and the confetti sounds.</summary>
    public sealed record AudioHandlerValues
    {
        /// <summary>Seconds between footsteps.</summary>
        public float stepTime { get; init; }

        /// <summary>Footsteps play at pitch 1 ± a random value up to this.</summary>
        public float stepPitchRange { get; init; }

        /// <summary>Volume (0 to 1) of the footsteps.</summary>
        public float stepVolume { get; init; }

        /// <summary>Slide loop volume: x at curve value 0, y at curve value 1.</summary>
        public Vector2 slideVolumeRange { get; init; }

        /// <summary>Progress through a slide (0 to 1) to the factor between the two slide volumes.</summary>
        public required Curve slideVolumeCurve { get; init; }

        /// <summary>Seconds between repeats of the long confetti sound.</summary>
        public float confettiLong_Time { get; init; }

        /// <summary>Volume scale (0 to 1) of the long confetti sound.</summary>
        public float confettiLong_Volume { get; init; }

        /// <summary>Seconds between the four short confetti bursts.</summary>
        public float confettiShort_Time { get; init; }

        /// <summary>Volume scale (0 to 1) of the short confetti sound.</summary>
        public float confettiShort_Volume { get; init; }

        /// <summary>Volume (0 to 1) of the effects source: every one-shot effect and the short confetti bursts play at this times their scale.</summary>
        public float soundEffectVolume { get; init; }
    }

    /// <summary>Springs on slides.</summary>
    public sealed record SpringValues
    {
        /// <summary>Magnitude of the one-step launch force; a spring body of mass 1 gains jumpForce × 0.02 world units / s.</summary>
        public float jumpForce { get; init; }

        /// <summary>Seconds from the launch until the spring and its passenger are removed.</summary>
        public float flyingTime { get; init; }
    }

    /// <summary>Scene-wide names.</summary>
    public sealed record ConstantsValues
    {
        /// <summary>Name of the layer dudes move to while they must not collide with other dudes.</summary>
        public required string sectionNoCollLayer { get; init; }
    }
}
