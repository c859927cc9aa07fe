using System.Numerics;
using Stackway.Engine.Core;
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
        physics.WarmUp();

        var managers = scene.CreateObject(ManagersName);
        T Manager<T>(string name) where T : Component, new() => scene.CreateObject(name, managers.Transform).AddComponent<T>();

        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1000f;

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
        text3D.fontFBX = LetterFont(1f / StrokeFont.Default.CapHeight);

        var constants = Manager<Constants>("Constants");
        constants.sectionNoCollLayer = values.constants.sectionNoCollLayer;

        var container = Manager<SceneContainer>("SceneContainer");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        container.canvas = canvas;
        tracker.levelText = LevelCaption(scene, canvas.Transform);

        Manager<RunEvents>("RunEvents");
        var touch = Manager<TouchControl>("TouchControl");
        touch.cam = camera;
        touch.autoSteerOn = values.touchControl.autoSteer;
        for (int i = 0; i < content.levels.Count; i++)
        {
            touch.autoSteerPaths.Add(content.autoSteerOf(i));
        }
        touch.keyboardFinger = Manager<KeyboardFinger>("KeyboardFinger");
        Manager<CamFollow>("CamFollow");
        Manager<CamAnimator>("CamAnimator");
        Manager<AudioHandler>("AudioHandler");
        Manager<FlyingGems>("FlyingGems");

        PlayingSurface.Create(scene, canvas.Transform);

        // Interface elements of the run: counter, result screens (hidden until their end of
        // the run) and the start elements.
        container.gemCounter = scene.CreateObject("GemCounter", canvas.Transform).AddComponent<CollectibleCounter>();
        container.multiplierText = scene.CreateObject("MultiplierText", canvas.Transform);
        container.gameOverScreen = Screen(scene, canvas.Transform, "GameOverScreen");
        container.winningScreen = Screen(scene, canvas.Transform, "WinningScreen");
        container.partialWinScreen = Screen(scene, canvas.Transform, "PartialWinScreen");
        container.holdToStartText = scene.CreateObject("HoldToStart", canvas.Transform).AddComponent<FrontLevelUI>();
        container.levelCounter = tracker.levelText.GameObject.AddComponent<FrontLevelUI>();

        var starter = Manager<Starter>("Starter");
        starter.startLevel = startLevel;
        starter.fixedCamera = camera;

        return scene;
    }

    /// <summary>The 3D letters of our font, every letter mesh scaled by <paramref name="scale"/> (bounds recalculated: the text builder reads letter widths from them).</summary>
    private static GameObject LetterFont(float scale)
    {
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

    private static GameOverScreen Screen(Scene scene, Transform canvas, string name)
    {
        var obj = scene.CreateObject(name, canvas);
        obj.SetActive(false);
        return obj.AddComponent<GameOverScreen>();
    }

    private static Text LevelCaption(Scene scene, Transform canvas)
    {
        var obj = scene.CreateObject("LevelCaption", canvas);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.5f, 1f);
        rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(700f, 120f);
        rt.AnchoredPosition = new Vector2(0f, -90f);
        var text = obj.AddComponent<Text>();
        text.FontSize = 72f;
        text.Color = Color.White;
        text.OutlineColor = new Color(0.1f, 0.15f, 0.3f, 0.85f);
        text.OutlineWidth = 0.1f;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        text.Value = "Level 1";
        return text;
    }
}
