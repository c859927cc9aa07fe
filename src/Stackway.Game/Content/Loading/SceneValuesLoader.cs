/*
 * Turns the parsed scene document into one checked set of values in three passes that share a
 * single report. Read first opens the sections and hands the larger ones to a builder method each,
 * then reads the small sections' fields, and last runs the rules that compare fields with one
 * another. Each pass must leave the report without problems before its values are used further, so
 * the rules can index arrays and divide without testing for missing sections. Problems are
 * gathered, not thrown, and a null result means that the report or a missing section stopped the
 * load. FinishOutline holds the plane geometry that the finish-line rules use to test winding,
 * facing and whether points lie on the platform.
 */
using System.Numerics;
using System.Text.Json;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.World;
using static Stackway.Game.Content.SceneValues;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Reads and checks content/scene.json into <see cref="SceneValues"/>: one object per
/// component ("roadBuilder", "player", "towerer", "touchControl", "camFollow", "camAnimator",
/// "worlds" with "water" and "canyon", "worldCreator", "d3Text", "flyingGems",
/// "audioHandler", "spring", "constants"), each with the component's field names. Every
/// field is required except those the components default (roadBuilder.slideWidth 3,
/// player.roadWidth 5, player.slidingGravitiy, towerer.maxTimeToStack 0.2, the d3Text
/// values). Curves are arrays of keys [time, value, inTangent, outTangent]; materials are
/// colours as in the profiles. Durations that the game divides by must be above 0.
///
/// Rules across fields: startEdgeZ is 0; the slide fits the road and the queue lane fits the
/// slide; the runner's steering range stays on the road; afterEndZForJump lies between one
/// step's travel and the 100-unit run-out; the canyon has at least four tiles, one of width 1
/// with a positive weight; each finish configuration has one band material per multiplier and
/// an outline that is counter-clockwise (walls facing out) with triangles facing up, covers
/// the road's width at its near edge, reaches past the runner's stop point, and holds its
/// dancers and confetti.
/// </summary>
internal static class SceneValuesLoader
{
    /// <summary>
    /// The with expression makes a changed copy that leaves 0 out. Inside this class the plain name
    /// Time means this range, which is why Rules writes out Engine.Core.Time to reach the engine's
    /// clock.
    /// </summary>
    private static readonly NumberRange Time = NumberRange.Between(0, 3600) with { minExclusive = true };
    private static readonly NumberRange Volume = NumberRange.Unit;
    private static readonly NumberRange Angle = NumberRange.Between(-3600, 3600);
    private static readonly NumberRange Rate = NumberRange.Between(0, 1000) with { minExclusive = true };

    /// <summary>
    /// Gives a non-null result only when the report holds no problem at the end, so a caller that
    /// gets values may rely on the ranges and on Rules. A report that already holds a problem on
    /// entry also leads to null.
    /// </summary>
    public static SceneValues? Read(JsonElement root, Report report)
    {
        // These thirteen names are the sections opened below; a new section has to be added here
        // and read there, under the same spelling.
        var top = JsonFields.Open(root, "", report,
            "roadBuilder", "player", "towerer", "touchControl", "camFollow", "camAnimator", "worlds",
            "worldCreator", "d3Text", "flyingGems", "audioHandler", "spring", "constants");
        // Without an opened top object there is no section to look into, so this is the one place
        // where reading stops before the other sections are tried.
        if (top is null)
        {
            return null;
        }
        // A section that does not open comes back as null, and the builder passes the null on
        // instead of failing. Reading therefore goes on to the next section, and one run can
        // collect problems from many of them.
        var roadBuilder = RoadBuilder(top.Object("roadBuilder", true,
            "squaresX", "preRoadLength", "startEdgeZ", "borderBounds", "lowerY", "bridgeBounds", "buildWalls", "slideUVStretch", "slideWidth"));
        var player = Player(top.Object("player", true,
            "sensitivity", "borderWidth", "roadWidth", "speed", "maxSlowingDownTime", "afterEndZForJump", "jumperDistance",
            "jumpingStartTimeDelta", "jumpingStartAngle", "slidingGravitiy"));
        var towerer = Towerer(top.Object("towerer", true,
            "startSectionCount", "sectionHeightOffset", "maxTimeToStack", "pushCurve", "queueJumpTime",
            "startTurn_startYRotation", "startTurn_MaxTime", "slideWidth"));
        // Small sections have no builder method. They are only opened here; their fields are read
        // in the initializer further down, once the check between has ruled out null.
        var touch = top.Object("touchControl", true, "autoSteer");
        var camFollow = CamFollow(top.Object("camFollow", true,
            "rotation", "playerWeight", "oneDudeOffsetY", "oneDudeOffsetZ", "b", "sectionCountWeight", "offsetFadeSpeed",
            "referenceYFadeSpeed", "recenter_maxTime"));
        var camAnimator = top.Object("camAnimator", true, "start_maxAnimationTime", "start_startPos", "start_startRotation");
        var worlds = top.Object("worlds", true, "water", "canyon");
        // If worlds did not open, ?. hands null to Water and Canyon, which return null in turn.
        // The spread puts the shared world names before the four that belong to water alone.
        var water = Water(worlds?.Object("water", true, [.. WorldFields, "squareSize", "noiseScale", "yScale", "randomness"]));
        var canyon = Canyon(worlds?.Object("canyon", true, [.. WorldFields, "size", "rows", "spaceToRoad", "tiles"]));
        var creator = top.Object("worldCreator", true, "dude", "floorOffsetSidesX");
        var d3 = top.Object("d3Text", true, "spaceWidth", "letterGapWidth", "baseGroupZGap");
        var gems = FlyingGems(top.Object("flyingGems", true,
            "minDigitCount", "startPos", "maxRangeFromStartPos", "scale", "spawnTimePerGem", "flyingTime", "alphaCurve"));
        var audio = Audio(top.Object("audioHandler", true,
            "stepTime", "stepPitchRange", "stepVolume", "slideVolumeRange", "slideVolumeCurve", "confettiLong_Time",
            "confettiLong_Volume", "confettiShort_Time", "confettiShort_Volume", "soundEffectVolume"));
        var spring = top.Object("spring", true, "jumpForce", "flyingTime");
        var constants = top.Object("constants", true, "sectionNoCollLayer");

        // First gate: the null tests let the initializer below use each section directly, and
        // hasProblems catches fields that read badly inside sections that did open. Problems in
        // the fields of the small sections are not known yet at this point.
        if (report.hasProblems || roadBuilder is null || player is null || towerer is null || touch is null || camFollow is null
            || camAnimator is null || water is null || canyon is null || creator is null || d3 is null || gems is null
            || audio is null || spring is null || constants is null)
        {
            return null;
        }
        // This initializer still reads: the small sections add their problems to the report while
        // the object is being built, so the object may not be used before the report is asked
        // again.
        var values = new SceneValues
        {
            roadBuilder = roadBuilder,
            player = player,
            towerer = towerer,
            touchControl = new TouchControlValues { autoSteer = touch.Bool("autoSteer") },
            camFollow = camFollow,
            camAnimator = new CamAnimatorValues
            {
                start_maxAnimationTime = camAnimator.Float("start_maxAnimationTime", Time),
                start_startPos = camAnimator.Vec3("start_startPos", NumberRange.Between(-100, 100)),
                start_startRotation = camAnimator.Vec3("start_startRotation", Angle),
            },
            worlds = new WorldsValues { water = water, canyon = canyon },
            worldCreator = new WorldCreatorValues
            {
                dude = creator.Int("dude", NumberRange.Between(0, 1)),
                floorOffsetSidesX = creator.Float("floorOffsetSidesX", NumberRange.Between(0, 200)),
            },
            d3Text = new D3TextValues
            {
                spaceWidth = d3.Float("spaceWidth", NumberRange.Between(0, 100) with { minExclusive = true }, 8f),
                letterGapWidth = d3.Float("letterGapWidth", NumberRange.Between(0, 100), 1f),
                baseGroupZGap = d3.Float("baseGroupZGap", NumberRange.Between(0, 1), 0.01f),
            },
            flyingGems = gems,
            audioHandler = audio,
            spring = new SpringValues
            {
                jumpForce = spring.Float("jumpForce", NumberRange.Between(0, 100_000)),
                flyingTime = spring.Float("flyingTime", Time),
            },
            constants = new ConstantsValues { sectionNoCollLayer = constants.String("sectionNoCollLayer", 40) },
        };
        // Second gate, for problems added by the initializer above. Rules compares fields with
        // each other, so it must not run on whatever a failed read left in a field, or it would
        // report faults that follow only from the first one.
        if (report.hasProblems)
        {
            return null;
        }
        // Rules returns nothing and changes no value; its verdict is in the report, which the next
        // line turns into the result.
        Rules(values, report);
        return report.hasProblems ? null : values;
    }

    /// <summary>
    /// Must hold the same seven names that Common reads. Both world sections spread this list into
    /// their own, so a shared field is added here and in Common, not in Water or Canyon.
    /// </summary>
    private static readonly string[] WorldFields =
        ["midY", "endConfig", "animationTime", "distanceCurve", "distanceMultiplier", "angleCurve", "maxAngle"];

    /// <summary>
    /// The ranges here judge one field at a time. startEdgeZ takes any number because Rules demands
    /// exactly 0 and can say why, and bridgeBounds may hold 0 in both parts here although Rules
    /// then refuses a y of 0.
    /// </summary>
    private static RoadBuilderValues? RoadBuilder(JsonFields? f) => f is null ? null : new RoadBuilderValues
    {
        squaresX = f.Int("squaresX", NumberRange.Between(1, 15)),
        preRoadLength = f.Float("preRoadLength", NumberRange.Between(0, 200) with { minExclusive = true }),
        startEdgeZ = f.Float("startEdgeZ", NumberRange.Any),
        borderBounds = f.Vec2("borderBounds", NumberRange.Between(0, 10)),
        lowerY = f.Float("lowerY", NumberRange.Between(-100, 100)),
        bridgeBounds = f.Vec2("bridgeBounds", NumberRange.Between(0, 10)),
        buildWalls = f.Bool("buildWalls"),
        slideUVStretch = f.Float("slideUVStretch", NumberRange.Between(0, 1000) with { minExclusive = true }),
        slideWidth = f.Int("slideWidth", NumberRange.Between(1, 15), 3),
    };

    /// <summary>
    /// afterEndZForJump has no range of its own since its lower limit depends on speed; Rules
    /// checks it. roadWidth falls back to 5 when left out, while slidingGravitiy is read as
    /// optional, with no fallback number given here.
    /// </summary>
    private static PlayerValues? Player(JsonFields? f) => f is null ? null : new PlayerValues
    {
        sensitivity = f.Float("sensitivity", NumberRange.Between(0, 20) with { minExclusive = true }),
        borderWidth = f.Float("borderWidth", NumberRange.Between(0, 50)),
        roadWidth = f.Float("roadWidth", NumberRange.Between(0, 100) with { minExclusive = true }, 5f),
        speed = f.Float("speed", NumberRange.Between(0, 100) with { minExclusive = true }),
        maxSlowingDownTime = f.Float("maxSlowingDownTime", Time),
        afterEndZForJump = f.Float("afterEndZForJump", NumberRange.Any),
        jumperDistance = f.Float("jumperDistance", NumberRange.Between(0, 20) with { minExclusive = true }),
        jumpingStartTimeDelta = f.Float("jumpingStartTimeDelta", NumberRange.Between(0, 10)),
        jumpingStartAngle = f.Float("jumpingStartAngle", Angle),
        slidingGravitiy = f.OptionalFloat("slidingGravitiy", NumberRange.Between(0, 1000) with { minExclusive = true }),
    };

    /// <summary>
    /// slideWidth is a fraction here but a whole number of columns in roadBuilder: a lane of 2.5 on
    /// a slide of 3 is valid. Rules compares the two, as neither section can see the other.
    /// </summary>
    private static TowererValues? Towerer(JsonFields? f) => f is null ? null : new TowererValues
    {
        startSectionCount = f.Int("startSectionCount", NumberRange.Between(1, 100)),
        sectionHeightOffset = f.Float("sectionHeightOffset", NumberRange.Between(0, 2)),
        maxTimeToStack = f.Float("maxTimeToStack", NumberRange.Between(0, 5) with { minExclusive = true }, 0.2f),
        pushCurve = f.Curve("pushCurve"),
        queueJumpTime = f.Float("queueJumpTime", NumberRange.Between(0, 5) with { minExclusive = true }),
        startTurn_startYRotation = f.Float("startTurn_startYRotation", Angle),
        startTurn_MaxTime = f.Float("startTurn_MaxTime", Time),
        slideWidth = f.Float("slideWidth", NumberRange.Between(0, 15) with { minExclusive = true }),
    };

    /// <summary>
    /// The two fade speeds use Rate and the recentring time uses Time, so 0 is refused for all
    /// three; the two weights may be 0.
    /// </summary>
    private static CamFollowValues? CamFollow(JsonFields? f) => f is null ? null : new CamFollowValues
    {
        rotation = f.Vec3("rotation", Angle),
        playerWeight = f.Float("playerWeight", NumberRange.Unit),
        oneDudeOffsetY = f.Vec2("oneDudeOffsetY", NumberRange.Between(-200, 200)),
        oneDudeOffsetZ = f.Vec2("oneDudeOffsetZ", NumberRange.Between(-200, 200)),
        b = f.Float("b", NumberRange.Between(0, 1000) with { minExclusive = true }),
        sectionCountWeight = f.Float("sectionCountWeight", NumberRange.Unit),
        offsetFadeSpeed = f.Float("offsetFadeSpeed", Rate),
        referenceYFadeSpeed = f.Float("referenceYFadeSpeed", Rate),
        recenter_maxTime = f.Float("recenter_maxTime", Time),
    };

    private static WaterWorldValues? Water(JsonFields? f)
    {
        if (f is null)
        {
            return null;
        }
        // complete tells whether the finish configuration opened. Common returns an object either
        // way, so the flag is the only sign that its endConfig is a mere filler.
        var common = Common(f, "water", out bool complete);
        // Built before complete is tested, so that problems in water's own four fields are
        // reported in the same run as a missing finish configuration.
        var water = new WaterWorldValues(common)
        {
            squareSize = f.Float("squareSize", NumberRange.Between(0.5, 100)),
            noiseScale = f.Float("noiseScale", NumberRange.Between(0, 1000) with { minExclusive = true }),
            yScale = f.Float("yScale", NumberRange.Between(0, 100)),
            randomness = f.Float("randomness", NumberRange.Between(0, 0.5)),
        };
        // Dropping the object here keeps the empty finish configuration that Common put in from
        // leaving this method.
        return complete ? water : null;
    }

    private static CanyonWorldValues? Canyon(JsonFields? f)
    {
        if (f is null)
        {
            return null;
        }
        var common = Common(f, "canyon", out bool complete);
        var tiles = new List<CanyonTileValues>();
        // When the list does not read, an empty one takes its place: the loop is skipped and the
        // canyon's other fields are still checked.
        foreach (var t in f.Objects("tiles", true, 64, "width", "probability", "height") ?? [])
        {
            // The probabilities are weights and need not add up to 1. A single tile may have
            // weight 0; Rules looks at the whole set and asks for a sum above 0 and a usable tile
            // of width 1.
            tiles.Add(new CanyonTileValues
            {
                width = t.Int("width", NumberRange.Between(1, 3)),
                probability = t.Float("probability", NumberRange.Between(0, 1000)),
                height = t.Float("height", NumberRange.Between(0, 20) with { minExclusive = true }),
            });
        }
        var canyon = new CanyonWorldValues(common)
        {
            size = f.Float("size", NumberRange.Between(0.5, 100)),
            rows = f.Int("rows", NumberRange.Between(1, 10)),
            spaceToRoad = f.Float("spaceToRoad", NumberRange.Between(0, 100)),
            tiles = tiles.ToArray(),
        };
        return complete ? canyon : null;
    }

    /// <summary>The values every world carries (<see cref="WorldFields"/>); <paramref name="complete"/> is false when its finish configuration did not read.</summary>
    private static CommonWorldValues Common(JsonFields f, string world, out bool complete)
    {
        float midY = f.Float("midY", NumberRange.Between(-100, 100));
        // The second argument becomes the start of the names given to the materials, for example
        // "water.endConfig.materials", which keeps the two worlds' materials apart.
        var end = EndConfig(f.Object("endConfig", true, EndConfigFields), $"{world}.endConfig");
        complete = end is not null;
        // An empty EndConfig fills the gap when none was read, so the other shared fields are
        // still read and checked. Both callers throw the object away when complete is false.
        return new CommonWorldValues
        {
            midY = midY,
            endConfig = end ?? new EndConfig(),
            animationTime = f.Float("animationTime", Time),
            distanceCurve = f.Curve("distanceCurve"),
            distanceMultiplier = f.Float("distanceMultiplier", NumberRange.Between(-1000, 1000)),
            angleCurve = f.Curve("angleCurve"),
            maxAngle = f.Float("maxAngle", NumberRange.Between(-100, 100)),
        };
    }

    /// <summary>
    /// Keep in step with the reads in EndConfig below, which uses each of these six names.
    /// </summary>
    private static readonly string[] EndConfigFields =
        ["sectionLength", "multipliers", "materials", "multiplierMaterial", "upperPlatformMaterial", "finishLineMesh"];

    /// <summary>
    /// Returns null only when the object itself did not open. A bad field inside it is left to the
    /// report, with an empty array standing in for a list that did not read.
    /// </summary>
    private static EndConfig? EndConfig(JsonFields? f, string name)
    {
        if (f is null)
        {
            return null;
        }
        // The ! lets a null material through without a test here. Nothing later in this class
        // looks at the two single materials, so the code counts on a failed read having put a
        // problem in the report.
        var end = new EndConfig
        {
            sectionLength = f.Int("sectionLength", NumberRange.Between(1, 20)),
            multipliers = f.IntArray("multipliers", NumberRange.Between(1, 1000), maxCount: 64) ?? [],
            materials = f.Materials("materials", $"{name}.materials") ?? [],
            multiplierMaterial = f.Material("multiplierMaterial", $"{name}.multiplierMaterial")!,
            upperPlatformMaterial = f.Material("upperPlatformMaterial", $"{name}.upperPlatformMaterial")!,
        };
        var mesh = f.Object("finishLineMesh", true, "verts", "tris", "uv", "dudes", "confetti");
        // Without a mesh object finishLineMesh is not assigned. FinishRules uses it without a null
        // test and depends on the gates in Read to stop such a configuration first.
        if (mesh is not null)
        {
            // Outline coordinates are in road widths, not world units, so 10 means ten times the
            // road's width. Corners, dancers and confetti points share this range.
            var outline = NumberRange.Between(-10, 10);
            // The limits belong together: at most 64 corners give indices 0 to 63, and 3 * 64
            // indices allow 64 triangles, enough for the 62 that a simple outline of 64 corners is
            // cut into. Whether an index fits the actual corner count is tested in FinishRules.
            end.finishLineMesh = new CustomMesh
            {
                verts = mesh.Vec2Array("verts", outline, required: true, maxCount: 64) ?? [],
                tris = mesh.IntArray("tris", NumberRange.Between(0, 63), maxCount: 3 * 64) ?? [],
                uv = mesh.Vec2Array("uv", NumberRange.Unit, required: true, maxCount: 64) ?? [],
                dudes = mesh.Vec2Array("dudes", outline, required: true, maxCount: 32) ?? [],
                confetti = mesh.Vec2Array("confetti", outline, required: true, maxCount: 32) ?? [],
            };
        }
        // Has keeps this message away from a field that is absent. materials needs no such test,
        // because FinishRules requires as many materials as multipliers.
        if (f.Has("multipliers") && end.multipliers.Length == 0)
        {
            f.report.Add(f.PathOf("multipliers"), "needs at least one multiplier");
        }
        return end;
    }

    /// <summary>
    /// spawnTimePerGem may be 0, but flyingTime and scale must be above 0.
    /// </summary>
    private static FlyingGemsValues? FlyingGems(JsonFields? f) => f is null ? null : new FlyingGemsValues
    {
        minDigitCount = f.Int("minDigitCount", NumberRange.Between(1, 9)),
        startPos = f.Vec2("startPos", NumberRange.Between(-5000, 5000)),
        maxRangeFromStartPos = f.Float("maxRangeFromStartPos", NumberRange.Between(0, 5000)),
        scale = f.Float("scale", NumberRange.Between(0, 100) with { minExclusive = true }),
        spawnTimePerGem = f.Float("spawnTimePerGem", NumberRange.Between(0, 10)),
        flyingTime = f.Float("flyingTime", Time),
        alphaCurve = f.Curve("alphaCurve"),
    };

    /// <summary>
    /// Of the two confetti times only the short one may be 0; the long one and stepTime use Time,
    /// which leaves 0 out.
    /// </summary>
    private static AudioHandlerValues? Audio(JsonFields? f) => f is null ? null : new AudioHandlerValues
    {
        stepTime = f.Float("stepTime", Time),
        stepPitchRange = f.Float("stepPitchRange", NumberRange.Between(0, 0.9)),
        stepVolume = f.Float("stepVolume", Volume),
        slideVolumeRange = f.Vec2("slideVolumeRange", Volume),
        slideVolumeCurve = f.Curve("slideVolumeCurve"),
        confettiLong_Time = f.Float("confettiLong_Time", Time),
        confettiLong_Volume = f.Float("confettiLong_Volume", Volume),
        confettiShort_Time = f.Float("confettiShort_Time", NumberRange.Between(0, 60)),
        confettiShort_Volume = f.Float("confettiShort_Volume", Volume),
        soundEffectVolume = f.Float("soundEffectVolume", Volume),
    };

    /// <summary>
    /// Runs after both gates in Read, so each field is already within its own range. A broken rule
    /// adds a problem and the checks go on, so one run lists as many as it can.
    /// </summary>
    private static void Rules(SceneValues v, Report report)
    {
        var rb = v.roadBuilder;
        if (rb.startEdgeZ != 0f)
        {
            report.Add("roadBuilder.startEdgeZ", $"{NumberRange.Text(rb.startEdgeZ)}: must be 0 (the layout queries measure z from 0)");
        }
        // Also applies to the fallback: with squaresX 2 and no slideWidth in the file, the width
        // becomes 3 and is reported here.
        if (rb.slideWidth > rb.squaresX)
        {
            report.Add("roadBuilder.slideWidth", $"{rb.slideWidth} is wider than the road ({rb.squaresX} columns)");
        }
        if (rb.bridgeBounds.Y <= 0f)
        {
            report.Add("roadBuilder.bridgeBounds", "y, the slide's thickness, must be above 0");
        }
        if (v.towerer.slideWidth > rb.slideWidth)
        {
            report.Add("towerer.slideWidth", $"the queue lane ({NumberRange.Text(v.towerer.slideWidth)}) is wider than the slide ({rb.slideWidth})");
        }
        var p = v.player;
        // The farthest the runner may steer from the middle. A roadWidth of 5 and a borderWidth of
        // 1 give 1.5, which just fits a road of 3 columns (half is 1.5) and is refused on one of 2
        // (half is 1).
        float reach = p.roadWidth / 2f - p.borderWidth;
        if (reach <= 0f || reach > rb.squaresX / 2f)
        {
            report.Add("player.borderWidth", $"the steering range ±{NumberRange.Text(reach)} (roadWidth / 2 − borderWidth) must be above 0 and stay on the road (±{NumberRange.Text(rb.squaresX / 2f)})");
        }
        float step = Engine.Core.Time.DefaultFixedDeltaTime;
        // Both limits are themselves refused. For example, at speed 10 and a step of 0.02 the
        // runner moves 0.2 per step, so 0.2 fails and 0.21 passes.
        if (p.afterEndZForJump <= p.speed * step || p.afterEndZForJump >= 100f)
        {
            report.Add("player.afterEndZForJump", $"{NumberRange.Text(p.afterEndZForJump)} must exceed one step's travel ({NumberRange.Text(p.speed * step)}) and stay below the 100-unit run-out");
        }
        // MainScene turns off collisions between this layer and the section layer, the slide layer
        // and itself. Naming a layer that dudes normally use would switch those contacts off for
        // them too. The match is case-sensitive.
        if (v.constants.sectionNoCollLayer is "Section" or "Default")
        {
            report.Add("constants.sectionNoCollLayer", $"\"{v.constants.sectionNoCollLayer}\" is a layer dudes collide on; name a layer of its own");
        }
        var tiles = v.worlds.canyon.tiles;
        // There is no return here: an empty list breaks all three tile rules and gets three
        // messages.
        if (tiles.Length < 4)
        {
            report.Add("worlds.canyon.tiles", $"{tiles.Length} tiles: at least 4 needed");
        }
        bool widthOne = false;
        float sum = 0f;
        foreach (var t in tiles)
        {
            // Width and weight must hold for the same tile. With only widths 2 and 3 in play, a
            // gap of one column could not be filled, and a tile of width 1 with weight 0 does not
            // count.
            widthOne |= t.width == 1 && t.probability > 0f;
            sum += t.probability;
        }
        if (!widthOne)
        {
            report.Add("worlds.canyon.tiles", "no tile of width 1 with a weight above 0: a row could never be completed");
        }
        // Each weight is at least 0 by its range, so the sum is 0 only when no tile has a weight.
        if (sum <= 0f)
        {
            report.Add("worlds.canyon.tiles", "the weights add up to 0");
        }
        // Both worlds are checked, whichever one a colour profile will pick, because the values
        // are loaded without knowing the profile.
        FinishRules(v.worlds.water.endConfig, "worlds.water.endConfig", v, report);
        FinishRules(v.worlds.canyon.endConfig, "worlds.canyon.endConfig", v, report);
    }

    /// <summary>
    /// The order matters: the corner and index counts come first and return on failure, since the
    /// loops and geometry below index the arrays by them.
    /// </summary>
    private static void FinishRules(EndConfig end, string at, SceneValues v, Report report)
    {
        if (end.materials.Length != end.multipliers.Length)
        {
            report.Add($"{at}.materials", $"{end.materials.Length} band materials for {end.multipliers.Length} multipliers: give one per stair");
        }
        var m = end.finishLineMesh;
        string mesh = $"{at}.finishLineMesh";
        int n = m.verts.Length;
        if (n < 3)
        {
            report.Add($"{mesh}.verts", $"{n} corners: an outline needs at least 3");
            return;
        }
        // No return is needed, as nothing below reads uv.
        if (m.uv.Length != n)
        {
            report.Add($"{mesh}.uv", $"{m.uv.Length} texture coordinates for {n} corners: give one per corner");
        }
        // The triangle loop reads three indices at a time. With 4 indices its second round would
        // start at 3 and run past the end, so a broken count has to leave the method here.
        if (m.tris.Length == 0 || m.tris.Length % 3 != 0)
        {
            report.Add($"{mesh}.tris", $"{m.tris.Length} indices: the top face needs whole triangles (a multiple of 3, at least 3)");
            return;
        }
        // An area of exactly 0, as when all corners lie on one line, is refused as well.
        if (FinishOutline.SignedArea(m.verts) <= 0f)
        {
            report.Add($"{mesh}.verts", "the outline runs clockwise (x right, z up): its walls would face inwards; list the corners counter-clockwise");
        }
        for (int i = 0; i < m.tris.Length; i += 3)
        {
            // This test must come before the one on facing, which uses the indices to fetch
            // corners. The reader lets indices up to 63 through, so with 4 corners an index of 4
            // gets this far and would be out of bounds. The reported position is that of the
            // triangle's first index: tris[3] is the second triangle.
            if (m.tris[i] >= n || m.tris[i + 1] >= n || m.tris[i + 2] >= n)
            {
                report.Add($"{mesh}.tris[{i}]", $"triangle ({m.tris[i]}, {m.tris[i + 1]}, {m.tris[i + 2]}) names a corner beyond the {n} of the outline");
            }
            else if (FinishOutline.TopNormalY(m.verts[m.tris[i]], m.verts[m.tris[i + 1]], m.verts[m.tris[i + 2]]) <= 0f)
            {
                report.Add($"{mesh}.tris[{i}]", $"triangle ({m.tris[i]}, {m.tris[i + 1]}, {m.tris[i + 2]}) faces down; reverse its winding");
            }
        }
        // In road widths: the platform meets the last stair across the road and reaches past the stop point.
        float s = v.roadBuilder.squaresX;
        // The two probes sit 0.01 inside the near corners (−0.5, 0) and (0.5, 0), because Contains
        // may answer either way for a point right on the outline.
        if (!FinishOutline.Contains(m.verts, new Vector2(-0.49f, 0.01f)) || !FinishOutline.Contains(m.verts, new Vector2(0.49f, 0.01f)))
        {
            report.Add($"{mesh}.verts", "the platform does not cover the road's width at its near edge (x −0.5 to 0.5 at y 0)");
        }
        // World units are divided by the road's columns to get road widths: afterEndZForJump 4 on
        // a road of 5 columns gives (4 + 1) / 5 = 1. squaresX is at least 1 by its range, so the
        // division holds.
        float stop = (v.player.afterEndZForJump + 1f) / s;
        if (!FinishOutline.Contains(m.verts, new Vector2(0f, stop)))
        {
            report.Add($"{mesh}.verts", $"the platform ends before the runner's stop point (x 0, y {NumberRange.Text(stop)} road widths: afterEndZForJump + 1)");
        }
        // Every dancer off the platform gets its own message with its index; an empty list passes.
        for (int i = 0; i < m.dudes.Length; i++)
        {
            if (!FinishOutline.Contains(m.verts, m.dudes[i]))
            {
                report.Add($"{mesh}.dudes[{i}]", "the dancer stands off the platform");
            }
        }
        for (int i = 0; i < m.confetti.Length; i++)
        {
            if (!FinishOutline.Contains(m.verts, m.confetti[i]))
            {
                report.Add($"{mesh}.confetti[{i}]", "the confetti point lies off the platform");
            }
        }
    }
}

/// <summary>Plane geometry of a finish outline in (x, z), x to the right and z upwards, in road widths.</summary>
public static class FinishOutline
{
    /// <summary>The signed area; positive when the corners run counter-clockwise.</summary>
    public static float SignedArea(Vector2[] verts)
    {
        // Shoelace sum: each edge adds the cross product of its two corners. The square (0,0),
        // (1,0), (1,1), (0,1) adds 0 + 1 + 1 + 0 = 2, halved to 1; listed backwards it gives −1.
        // An empty array gives 0.
        float sum = 0f;
        for (int i = 0; i < verts.Length; i++)
        {
            var a = verts[i];
            // The remainder joins the last corner back to the first, so the outline must not
            // repeat its first corner to be closed.
            var b = verts[(i + 1) % verts.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }

    /// <summary>
    /// The y component of the face normal (b − a) × (c − a) of a top-face triangle, its corners
    /// lifted to (x, topY, y): positive when the triangle faces up.
    /// </summary>
    public static float TopNormalY(Vector2 a, Vector2 b, Vector2 c)
    {
        // The height cancels out in the differences, so 0 serves for it. Facing up means clockwise
        // in the (x, z) plane, the opposite of the outline's order: (0,0), (0,1), (1,0) gives 1,
        // and (0,0), (1,0), (0,1) gives −1. A triangle without area gives 0.
        var n = Vector3.Cross(new Vector3(b.X - a.X, 0f, b.Y - a.Y), new Vector3(c.X - a.X, 0f, c.Y - a.Y));
        return n.Y;
    }

    /// <summary>Whether a point lies strictly inside the outline (even-odd rule).</summary>
    public static bool Contains(Vector2[] verts, Vector2 p)
    {
        bool inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is tested too. An
        // empty array skips the loop and returns false.
        for (int i = 0, j = verts.Length - 1; i < verts.Length; j = i++)
        {
            var a = verts[i];
            var b = verts[j];
            // Counts the edges crossed by a ray from p towards larger x; an odd count means
            // inside. An edge counts only if exactly one end lies above p, so a level edge is
            // skipped before the division by b.Y − a.Y, and a corner at p's height is not counted
            // twice in passing. On the boundary the answer depends on the side: for the square
            // from (0,0) to (1,1), (0, 0.5) is inside and (1, 0.5) is not.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
