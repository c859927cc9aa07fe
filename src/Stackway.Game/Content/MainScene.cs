using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Engine.Ui.Font;
using Stackway.Game.Audio;
using Stackway.Game.Content.Loading;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Game.Ui;
using Stackway.Game.World;

namespace Stackway.Game.Content;

/// <summary>
/// Assembles the game's one scene in code from checked content: every manager as a component
/// carrying its authored values from the scene values, the registries filled, the camera,
/// the interface root and the <see cref="Starter"/> that runs the start-up sequence after
/// every other scene start. Nothing is started here; the first frame runs the start-up.
/// </summary>
public static class MainScene
{
    /// <summary>Names the scene's manager objects so tools and tests can find them.</summary>
    public const string ManagersName = "Managers";

    /// <summary>Width / height of the portrait screen the game is laid out for (9:16).</summary>
    public const float PortraitAspect = 9f / 16f;

    /// <summary>
    /// Builds the scene. <paramref name="profileName"/> chooses the colour profile (and with it
    /// water or canyon); <paramref name="startLevel"/> is the 0-based level the start-up advances to.
    /// Throws <see cref="ContentException"/> when the content has problems, before anything is built.
    /// </summary>
    public static Scene Build(ContentSet content, string profileName, int startLevel = 0, int seed = 1)
    {
        if (!content.ok || content.scene is null)
        {
            throw new ContentException(content.problems.Count > 0 ? content.problems : [new ContentProblem(content.root, "", "no scene values")]);
        }
        var profile = content.profile(profileName)
            ?? throw new ContentException(new ContentProblem("--profile", "", $"unknown colour profile \"{profileName}\" (known: {string.Join(", ", content.profiles.Keys)})"));
        if (startLevel < 0 || startLevel >= content.levels.Count)
        {
            throw new ContentException(new ContentProblem("--level", "", $"expected a level from 1 to {content.levels.Count}, got {startLevel + 1}"));
        }
        var values = content.scene;
        var scene = new Scene(seed);

        var render = scene.GetSystem<RenderSystem>();
        render.AmbientColor = new Color(0.52f, 0.52f, 0.58f);
        render.SunColor = new Color(0.62f, 0.6f, 0.55f);
        render.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));

        // Layers: dudes in the tower collide with each other and the road; dudes on the
        // no-collision layer (queue jumps, ragdoll limbs) touch no dude, and slides ignore
        // ragdoll limbs so thrown limbs never disturb the queue sliding down.
        var physics = scene.GetSystem<PhysicsWorld>();
        string noColl = values.constants.sectionNoCollLayer;
        physics.SetLayerCollision(noColl, GameLayers.Section, false);
        physics.SetLayerCollision(noColl, noColl, false);
        physics.SetLayerCollision(noColl, GameLayers.Slide, false);
        physics.WarmUpInBackground();

        // Every system the window has is there before the first step, headless too: the first
        // sound may play inside a fixed step (a pickup where the tower starts), while the scene
        // goes through its systems, and must not add one then.
        scene.GetSystem<AudioSystem>();
        scene.GetSystem<TouchSystem>();
        scene.GetSystem<AnimationSystem>();
        scene.GetSystem<UiSystem>();
        scene.GetSystem<HostWindow>();

        var managers = scene.CreateObject(ManagersName);
        T Manager<T>(string name) where T : Component, new() => scene.CreateObject(name, managers.Transform).AddComponent<T>();

        // The camera rig follows the run; the camera hangs below it, at local zero when at rest,
        // and is animated there at the start and the end of a run.
        var rig = scene.CreateObject("CameraRig");
        var cameraObj = scene.CreateObject("Main Camera", rig.Transform);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1000f;
        camera.MinAspect = PortraitAspect;

        Manager<GeneralScripts>("GeneralScripts");
        var prefabs = PrefabContainer.Create(scene.CreateObject("PrefabContainer", managers.Transform));
        if (prefabs.spring.GetComponent<Spring>() is { } springValues)
        {
            springValues.jumpForce = values.spring.jumpForce;
            springValues.flyingTime = values.spring.flyingTime;
        }

        Manager<GameFlow>("GameFlow");
        var tracker = Manager<LevelTracker>("LevelTracker");
        tracker.levels = content.levels;

        var road = Manager<RoadBuilder>("RoadBuilder");
        var rv = values.roadBuilder;
        road.squaresX = rv.squaresX;
        road.preRoadLength = rv.preRoadLength;
        road.startEdgeZ = rv.startEdgeZ;
        road.borderBounds = rv.borderBounds;
        road.lowerY = rv.lowerY;
        road.bridgeBounds = rv.bridgeBounds;
        road.buildWalls = rv.buildWalls;
        road.slideUVStretch = rv.slideUVStretch;
        road.slideWidth = rv.slideWidth;

        var playerObj = scene.CreateObject("Player");
        var playerBody = playerObj.AddComponent<Rigidbody>();
        playerBody.IsKinematic = true;
        playerBody.UseGravity = false;
        var player = playerObj.AddComponent<Player>();
        player.body = playerBody;
        var pv = values.player;
        player.speed = pv.speed;
        player.slidingGravitiy = values.slidingGravity;
        player.sensitivity = pv.sensitivity;
        player.borderWidth = pv.borderWidth;
        player.roadWidth = pv.roadWidth;
        player.maxSlowingDownTime = pv.maxSlowingDownTime;
        player.afterEndZForJump = pv.afterEndZForJump;
        player.jumperDistance = pv.jumperDistance;
        player.jumpingStartTimeDelta = pv.jumpingStartTimeDelta;
        player.jumpingStartAngle = pv.jumpingStartAngle;

        var tower = Manager<Towerer>("Towerer");
        tower.queueJumpTime = values.towerer.queueJumpTime;
        tower.sectionHeightOffset = values.towerer.sectionHeightOffset;
        tower.startSectionCount = values.towerer.startSectionCount;
        tower.maxTimeToStack = values.towerer.maxTimeToStack;
        tower.pushCurve = values.towerer.pushCurve;
        tower.startTurn_startYRotation = values.towerer.startTurn_startYRotation;
        tower.startTurn_MaxTime = values.towerer.startTurn_MaxTime;
        tower.slideWidth = values.towerer.slideWidth;

        var creator = Manager<WorldCreator>("WorldCreator");
        creator.colorProfile = profile;
        creator.dude = values.worldCreator.dude;
        creator.floorOffsetSidesX = values.worldCreator.floorOffsetSidesX;
        creator.dudeMeshes = DudeMesh.BuildLooks();

        var water = Manager<WaterWorld>("WaterWorld");
        var wv = values.worlds.water;
        ApplyWorld(water, wv);
        water.squareSize = wv.squareSize;
        water.noiseScale = wv.noiseScale;
        water.yScale = wv.yScale;
        water.randomness = wv.randomness;

        var canyon = Manager<CanyonWorld>("CanyonWorld");
        var cv = values.worlds.canyon;
        ApplyWorld(canyon, cv);
        canyon.size = cv.size;
        canyon.rows = cv.rows;
        canyon.spaceToRoad = cv.spaceToRoad;
        canyon.canyones = Templates.CanyonTiles.Build(cv.tiles);

        var text3D = Manager<D3Text>("D3Text");
        text3D.spaceWidth = values.d3Text.spaceWidth;
        text3D.letterGapWidth = values.d3Text.letterGapWidth;
        text3D.baseGroupZGap = values.d3Text.baseGroupZGap;
        // Letters with their front at z = 0 and their back towards −z (the label's text
        // generator pushes every back vertex to −depth, so the solids stay outward-facing),
        // scaled to a cap height of 1 letter unit so that a label of size 0.7 is 0.7 units tall.
        text3D.fontFBX = StartupPrefetch.TakeLetters() ?? LetterFont();

        var constants = Manager<Constants>("Constants");
        constants.sectionNoCollLayer = values.constants.sectionNoCollLayer;

        var container = Manager<SceneContainer>("SceneContainer");
        var canvas = scene.CreateObject("Canvas");
        // The interface keeps its portrait shape on any window, and the game view never shows
        // less across than a portrait screen does.
        canvas.AddComponent<Canvas>().MaxAspect = PortraitAspect;
        container.canvas = canvas;

        Manager<RunEvents>("RunEvents");
        var touch = Manager<TouchControl>("TouchControl");
        touch.cam = camera;
        touch.autoSteerOn = values.touchControl.autoSteer;
        for (int i = 0; i < content.levels.Count; i++)
        {
            touch.autoSteerPaths.Add(content.autoSteerOf(i));
        }
        touch.keyboardFinger = Manager<KeyboardFinger>("KeyboardFinger");
        var follow = rig.AddComponent<CamFollow>();
        var fv = values.camFollow;
        follow.rotation = fv.rotation;
        follow.playerWeight = fv.playerWeight;
        follow.oneDudeOffsetY = fv.oneDudeOffsetY;
        follow.oneDudeOffsetZ = fv.oneDudeOffsetZ;
        follow.b = fv.b;
        follow.sectionCountWeight = fv.sectionCountWeight;
        follow.offsetFadeSpeed = fv.offsetFadeSpeed;
        follow.referenceYFadeSpeed = fv.referenceYFadeSpeed;
        follow.recenter_maxTime = fv.recenter_maxTime;
        var animator = cameraObj.AddComponent<CamAnimator>();
        var av = values.camAnimator;
        animator.start_maxAnimationTime = av.start_maxAnimationTime;
        animator.start_startPos = av.start_startPos;
        animator.start_startRotation = av.start_startRotation;
        AudioScene.Apply(Manager<AudioHandler>("AudioHandler"), values.audioHandler, StartupPrefetch.TakeSounds());

        PlayingSurface.Create(scene, canvas.Transform);

        // The interface of the run (counter, caption and hint, result screens, flying gems,
        // pause panel) on a canvas of its own above the default one.
        InterfaceScene.Build(scene, container, tracker, values.flyingGems);

        var starter = Manager<Starter>("Starter");
        starter.startLevel = startLevel;

        return scene;
    }

    /// <summary>The 3D letters of our font, every letter mesh scaled by <paramref name="scale"/> (bounds recalculated: the text builder reads letter widths from them).</summary>
    /// <summary>The 3D letters at a cap height of 1 letter unit.</summary>
    internal static GameObject LetterFont()
    {
        float scale = 1f / StrokeFont.Default.CapHeight;
        var font = LetterMeshes.BuildFontTemplate(depth: -StrokeFont.Default.CapHeight);
        foreach (var child in font.Transform.Children)
        {
            if (child.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
            {
                continue;
            }
            var verts = mesh.Vertices;
            for (int i = 0; i < verts.Length; i++)
            {
                verts[i] *= scale;
            }
            mesh.Vertices = verts;
            mesh.RecalculateBounds();
        }
        return font;
    }

    private static void ApplyWorld(World.World world, SceneValues.WorldValues v)
    {
        world.midY = v.midY;
        world.endConfig = v.endConfig;
        world.animationTime = v.animationTime;
        world.distanceCurve = v.distanceCurve;
        world.distanceMultiplier = v.distanceMultiplier;
        world.angleCurve = v.angleCurve;
        world.maxAngle = v.maxAngle;
    }
}
