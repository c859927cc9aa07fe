using System.Globalization;
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Game.World;

namespace Stackway.Game.Road;

/// <summary>
/// The building side of the road builder: turns the current level into scene objects under
/// one object named "Road", completes the level's segment list (pre-road, stairs, final
/// run-out), places the finish, hands the runner the stair and finish z and reports the road's
/// extent. Everything built hangs under <see cref="road"/>, so <see cref="Clear"/> takes it all away at once.
/// </summary>
public sealed partial class RoadBuilder
{
    /// <summary>x: wall thickness (and the margin added on each side for the surroundings); y: how far walls rise above the road.</summary>
    public Vector2 borderBounds;

    /// <summary>World height of the bottom of every ground block, stair block and of the finish.</summary>
    public float lowerY;

    /// <summary>z of the near edge of the first segment (the queries assume 0).</summary>
    public float startEdgeZ;

    /// <summary>Only y is read: the thickness of the slide surface.</summary>
    public Vector2 bridgeBounds;

    public bool buildWalls;

    /// <summary>Path length of the slide per unit of texture v.</summary>
    public float slideUVStretch = 1f;

    /// <summary>Width of a slide in level squares.</summary>
    public int slideWidth = 3;

    public float lastSpawnEdge;

    public float lastSegmentTopY;

    /// <summary>
    /// The stalker of every pick-up of the current road. Entries whose object is gone (those of
    /// cleared roads) are dropped when the next road is built: kept for good, each would hold a
    /// destroyed dude and the road it stood on, and a long session would grow without bound.
    /// </summary>
    public List<Stalker> stalkers = [];

    /// <summary>Turns the <see cref="stalkers"/> near the tower and in sight each frame.</summary>
    public readonly StalkerBand stalkerBand = new();

    /// <summary>Every frame: the waiting dudes near the tower turn to the runner.</summary>
    protected override void Update()
    {
        if (stalkers.Count != 0)
        {
            stalkerBand.Update(SceneOf, stalkers, Player.instance.Transform.Position, Towerer.instance.sections);
        }
    }

    public Transform? road;

    /// <summary>One entry per object copied from a template for the current road, in creation order (for inspection tools).</summary>
    public readonly List<BuiltObject> builtObjects = [];

    /// <summary>What the last build handed to its callback: the road's bottom-left corner and extent in the (x, z) plane.</summary>
    public Vector2 extentBottomLeft, extentSize;

    /// <summary>An object the builder copied from a template, with the template's registry name.</summary>
    public readonly record struct BuiltObject(string template, GameObject obj);

    // Vertex index → uv of the ground block; W (the second coordinate marked true) is h × 0.5.
    private static readonly (float U, float V, bool VIsW)[] GroundUv = BuildGroundUv();

    private static (float, float, bool)[] BuildGroundUv()
    {
        var uv = new (float, float, bool)[24];
        void Set((float, float, bool) value, params int[] indices)
        {
            foreach (int i in indices)
            {
                uv[i] = value;
            }
        }
        Set((0.5f, 0f, false), 0, 4, 7, 15, 16, 20);
        Set((1f, 0f, false), 1, 6, 19, 23);
        Set((0.5f, 1f, true), 2, 11, 17, 21);
        Set((1f, 1f, true), 3, 10, 18, 22);
        Set((0f, 0f, false), 5, 12);
        Set((0.5f, 1f, false), 8, 14);
        Set((0f, 1f, false), 9, 13);
        return uv;
    }

    private Scene SceneOf => Scene ?? throw new InvalidOperationException("the road builder is not in a scene");

    private static ColorProfile Profile => WorldCreator.instance.colorProfile;

    /// <summary>Builds the road of the current level and calls <paramref name="callback"/> with its rectangle in the (x, z) plane, walls included.</summary>
    public void BuildRoad(Action<Vector2, Vector2> callback)
    {
        var level = LevelTracker.instance.currLevel;
        road = SceneOf.CreateObject("Road").Transform;
        builtObjects.Clear();
        lastSpawnEdge = startEdgeZ;
        stalkers.RemoveAll(static s => !s.Exists);
        stalkerBand.Invalidate();

        level.segments = new List<Level.Segment>(level.inLevelSegments);
        level.segments.Insert(0, new Level.Segment
        {
            type = Level.Type.Normal,
            normal = new Level.Normal { length = preRoadLength, topY = level.segments[0].normal.topY },
        });

        float a = level.segments[^1].endHeight;
        int baseHeight = (int)a;
        var endConfig = WorldCreator.instance.endConfig;
        int h;
        if (level.endHeight >= 1)
        {
            for (int i = 0; i < level.endHeight; i++)
            {
                level.segments.Add(new Level.Segment
                {
                    type = Level.Type.Stair,
                    stair = new Level.Stair
                    {
                        topY = baseHeight + stairHeight + i,
                        index = i,
                        length = endConfig.sectionLength,
                        multiplier = endConfig.multipliers[i],
                    },
                });
            }
            h = baseHeight + 1 + level.endHeight;
        }
        else
        {
            h = baseHeight;
        }

        int firstStair = level.inLevelSegments.Count + 1;
        for (int i = 0; i < level.segments.Count; i++)
        {
            if (i == firstStair)
            {
                Player.instance.stepStartZ = lastSpawnEdge;
            }
            BuildSegment(level.segments[i], null, false);
        }

        var finish = CustomMeshGenerator.endMesh(endConfig.finishLineMesh, midY + (h - 1), lowerY);
        finish.Transform.SetParent(road, true);
        finish.Transform.Position += new Vector3(0f, 0f, lastSpawnEdge);
        var finishRenderer = finish.GetComponent<MeshRenderer>();
        if (finishRenderer is not null)
        {
            SetFirstMaterial(finishRenderer, endConfig.upperPlatformMaterial);
        }
        RecordFinish(finish);

        Player.instance.endZ = lastSpawnEdge;

        level.segments.Add(new Level.Segment
        {
            type = Level.Type.Normal,
            normal = new Level.Normal { length = 100f, topY = h - 1 },
        });

        var bottomLeft = new Vector2(-(borderBounds.X + squaresX * 0.5f), startEdgeZ);
        var size = new Vector2(borderBounds.X * 2f + squaresX, borderBounds.X + lastSpawnEdge - startEdgeZ);
        extentBottomLeft = bottomLeft;
        extentSize = size;
        callback(bottomLeft, size);
        ForgetGoneMeshInputs();
    }

    /// <summary>Builds one segment at <see cref="lastSpawnEdge"/> and advances the edge by its length.</summary>
    public void BuildSegment(Level.Segment segment, Material? material, bool buildEndWall)
    {
        switch (segment.type)
        {
            case Level.Type.Normal:
                BuildNormal(segment, material, buildEndWall);
                break;
            case Level.Type.Bridge:
                BuildBridge(segment);
                break;
            case Level.Type.Slide:
                BuildSlide(segment);
                break;
            case Level.Type.Stair:
                BuildStair(segment, material);
                break;
        }
        lastSpawnEdge += segment.length;
        lastSegmentTopY = segment.endHeight;
        if (segment.type == Level.Type.Slide)
        {
            lastSpawnEdge -= segment.slide.endLength + slideStartLength;
            BuildSegment(new Level.Segment
            {
                type = Level.Type.Normal,
                normal = new Level.Normal { length = segment.slide.endLength, topY = segment.slide.endHeight },
            }, null, false);
        }
    }

    /// <summary>A copy of <paramref name="template"/> on the segment being built at level square (x, y), z above its floor; child of the road.</summary>
    public Transform SpawnObject(GameObject template, float x, float y, float z, Level.Segment segment, string templateName)
    {
        var pos = positionOnSegment(lastSpawnEdge, segment.endHeight, x, y, z);
        var obj = Copy(template, templateName, pos, Quaternion.Identity, road);
        obj.Transform.LocalScale = Vector3.One;
        return obj.Transform;
    }

    private GameObject Copy(GameObject template, string name, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var obj = PrefabContainer.instance.ReuseOf(name) == PrefabContainer.Reuse.Spare
            ? SceneOf.InstantiateSpare(template, position, rotation, parent)
            : SceneOf.Instantiate(template, position, rotation, parent);
        builtObjects.Add(new BuiltObject(name, obj));
        return obj;
    }

    private GameObject CopyLocal(GameObject template, string name, Transform parent)
    {
        var obj = SceneOf.Instantiate(template, parent);
        builtObjects.Add(new BuiltObject(name, obj));
        return obj;
    }

    private void RecordFinish(GameObject finish)
    {
        builtObjects.Add(new BuiltObject("finish", finish));
        // The finish structure's own copies, in creation order: its dancers, then each confetti
        // object followed by its emitter. Told apart by what they are, not by their names.
        var confetties = Player.instance.confetties;
        foreach (var child in finish.Transform.Children)
        {
            var obj = child.GameObject;
            if (obj.GetComponent<DudeComponents>() is not null)
            {
                builtObjects.Add(new BuiltObject(nameof(PrefabContainer.dancer), obj));
            }
            else if (confetties.Contains(obj))
            {
                builtObjects.Add(new BuiltObject(nameof(PrefabContainer.confetti), obj));
            }
            else if (obj.GetComponentInChildren<ParticleEmitter>(includeInactive: true) is not null)
            {
                builtObjects.Add(new BuiltObject(nameof(PrefabContainer.confettiEmitter), obj));
            }
        }
    }

    /// <summary>
    /// How far behind a stair's near edge its obstacle face begins, world units: a dude's
    /// detector reaches <see cref="Content.Templates.DudeTemplates.DetectorReach"/> ahead of the
    /// dude's origin, which is at the runner's z, so with this inset a stair's hit comes only once
    /// the runner is on that stair (and so on the stairs), never in the step before them.
    /// </summary>
    public const float StairFaceInset = Content.Templates.DudeTemplates.DetectorReach + 0.05f;

    private static void StairFaceBehindEdge(GameObject block, GameObject template, float length)
    {
        var colliders = block.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        var authored = template.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        if (colliders.Count > 1 && authored.Count > 1)
        {
            // Only z is set here; a stair block used before gets the template's z back when it has no inset.
            var face = colliders[1];
            float d = StairFaceInset / length;
            bool inset = length > StairFaceInset;
            float centerZ = inset ? d * 0.5f : authored[1].Center.Z;
            float sizeZ = inset ? 1f - d : authored[1].Size.Z;
            SetBox(face, face.Center with { Z = centerZ }, face.Size with { Z = sizeZ });
        }
    }

    private static void SecondBoxColliderHeight(GameObject block, float h)
    {
        var colliders = block.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        if (colliders.Count > 1)
        {
            SetBox(colliders[1], colliders[1].Center, new Vector3(1f, (h - 0.5f) / h, 1f));
        }
    }

    private void BuildNormal(Level.Segment segment, Material? material, bool buildEndWall)
    {
        var prefabs = PrefabContainer.instance;
        var profile = Profile;
        float length = segment.length;
        float h = segment.endHeight + midY - lowerY;

        var block = Copy(prefabs.segment, nameof(PrefabContainer.segment),
            new Vector3(0f, h * 0.5f + lowerY, lastSpawnEdge + length * 0.5f), Quaternion.Identity, road);
        block.Transform.LocalScale = new Vector3(squaresX, h, length);

        if (block.GetComponent<MeshFilter>() is { } filter && filter.Mesh is { } mesh && !SameMeshInputs(block, h))
        {
            var uv = new Vector2[mesh.VertexCount];
            float w = h * 0.5f;
            for (int i = 0; i < uv.Length && i < GroundUv.Length; i++)
            {
                var (u, v, isW) = GroundUv[i];
                uv[i] = new Vector2(u, isW ? w : v);
            }
            mesh.Uv = uv;
        }
        if (block.GetComponent<MeshRenderer>() is { } renderer)
        {
            SetFirstMaterial(renderer, material ?? profile.normalSegmentMat);
        }
        SecondBoxColliderHeight(block, h);

        Vector3 blockPos = block.Transform.Position;
        Vector3 blockScale = block.Transform.LocalScale;
        if (buildWalls)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var wall = Copy(prefabs.border, nameof(PrefabContainer.border),
                    blockPos + new Vector3(side * (squaresX * 0.5f + borderBounds.X * 0.5f), borderBounds.Y * 0.5f, 0f), Quaternion.Identity, road);
                wall.Transform.LocalScale = new Vector3(borderBounds.X, blockScale.Y + borderBounds.Y, blockScale.Z);
                SetMaterial(wall, profile.borderMat);
            }
        }
        if (buildEndWall)
        {
            var wall = Copy(prefabs.border, nameof(PrefabContainer.border),
                blockPos + new Vector3(0f, borderBounds.Y * 0.5f, blockScale.Z * 0.5f + borderBounds.X * 0.5f), Quaternion.Identity, road);
            wall.Transform.LocalScale = new Vector3(blockScale.X + 2f * borderBounds.X, blockScale.Y + borderBounds.Y, borderBounds.X);
            SetMaterial(wall, profile.borderMat);
        }

        var n = segment.normal;
        if (n.boxes is { } boxes)
        {
            foreach (var b in boxes)
            {
                var box = SpawnObject(prefabs.box, b.X, b.Y, b.Z - 0.5f, segment, nameof(PrefabContainer.box));
                SetMaterial(box.GameObject, profile.boxMat);
            }
        }
        if (n.pickUps is { } pickUps)
        {
            float s = Towerer.instance.sectionHeightOffset;
            foreach (var p in pickUps)
            {
                var pickUp = SpawnObject(prefabs.pickUp, p.X, p.Y, s, segment, nameof(PrefabContainer.pickUp));
                if (pickUp.GameObject.GetComponent<DudeComponents>() is { meshRenderer: { } dudeRenderer })
                {
                    dudeRenderer.Materials = WorldCreator.instance.playerMats;
                    dudeRenderer.SharedMesh = WorldCreator.instance.dudeMesh;
                }
                if (pickUp.GameObject.GetComponentInChildren<Stalker>(includeInactive: true) is { } stalker)
                {
                    stalkers.Add(stalker);
                }
            }
        }
        if (n.diamonds is { } diamonds)
        {
            SpawnGems(diamonds, segment);
        }
        if (n.spikes is { } spikes)
        {
            foreach (var p in spikes)
            {
                var spike = SpawnObject(prefabs.spikes, p.X, p.Y, 0f, segment, nameof(PrefabContainer.spikes));
                if (spike.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } r)
                {
                    r.Materials = profile.spikesMats;
                }
            }
        }
        if (n.rotators is { } rotators)
        {
            foreach (var r in rotators)
            {
                BuildRotator(r, segment);
            }
        }
    }

    private void SpawnGems(Vector2[] diamonds, Level.Segment segment)
    {
        var prefabs = PrefabContainer.instance;
        foreach (var p in diamonds)
        {
            var gem = SpawnObject(prefabs.diamond, p.X, p.Y, 0.5f, segment, nameof(PrefabContainer.diamond));
            if (gem.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } r)
            {
                SetFirstMaterial(r, Profile.diamondMat);
            }
        }
    }

    private static void SetMaterial(GameObject obj, Material material)
    {
        if (obj.GetComponent<MeshRenderer>() is { } r)
        {
            SetFirstMaterial(r, material);
        }
    }

    /// <summary>
    /// A renderer's material := <paramref name="material"/>: the first slot takes it and any
    /// further slots keep the template's materials, so a template drawn in several sub-meshes
    /// (the spring's cushion and coil) keeps its other colours. The template's list is not touched.
    /// </summary>
    private static void SetFirstMaterial(MeshRenderer renderer, Material material)
    {
        var current = renderer.Materials;
        if (current.Length <= 1)
        {
            renderer.Material = material;
            return;
        }
        var list = (Material[])current.Clone();
        list[0] = material;
        renderer.Materials = list;
    }

    private static void SetMaterials(GameObject obj, Material[] materials)
    {
        if (obj.GetComponent<MeshRenderer>() is { } r)
        {
            r.Materials = materials;
        }
    }

    private void BuildRotator(Level.Rotator rotator, Level.Segment segment)
    {
        var prefabs = PrefabContainer.instance;
        var profile = Profile;
        Material[] pair = [profile.rotatorHardMat, profile.rotatorCushionMat];

        var root = SpawnObject(prefabs.rotator_Rotator, rotator.position.X, rotator.position.Y, 0f, segment, nameof(PrefabContainer.rotator_Rotator));
        if (root.GameObject.GetComponent<Rotator>() is { } spinner)
        {
            spinner.degsPerSec = rotator.rotatingSpeed;
        }

        SetMaterials(CopyLocal(prefabs.rotator_PostLowerSection, nameof(PrefabContainer.rotator_PostLowerSection), root), pair);
        for (int level = 1; level <= rotator.height - 1; level++)
        {
            var mid = CopyLocal(prefabs.rotator_PostMiddleSection, nameof(PrefabContainer.rotator_PostMiddleSection), root);
            mid.Transform.LocalPosition = new Vector3(0f, level, 0f);
            SetMaterial(mid, profile.rotatorCushionMat);
        }
        var top = CopyLocal(prefabs.rotator_PostUpperSection, nameof(PrefabContainer.rotator_PostUpperSection), root);
        top.Transform.LocalPosition = new Vector3(0f, rotator.height, 0f);
        SetMaterial(top, profile.rotatorCushionMat);

        if (rotator.bars is null)
        {
            return;
        }
        foreach (var bar in rotator.bars)
        {
            var holder = SceneOf.CreateObject("Bar", root);
            holder.Transform.LocalEulerAngles = new Vector3(0f, bar.initialAngle, 0f);
            holder.Transform.LocalPosition = new Vector3(0f, (2 * bar.height - 1) * 0.5f, 0f);
            SetMaterials(CopyLocal(prefabs.rotator_BarLowerSection, nameof(PrefabContainer.rotator_BarLowerSection), holder.Transform), pair);
            for (float x = 0.5f; x < bar.length; x += 0.5f)
            {
                var mid = CopyLocal(prefabs.rotator_BarMiddleSection, nameof(PrefabContainer.rotator_BarMiddleSection), holder.Transform);
                mid.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                SetMaterial(mid, profile.rotatorCushionMat);
            }
            var end = CopyLocal(prefabs.rotator_BarUpperSection, nameof(PrefabContainer.rotator_BarUpperSection), holder.Transform);
            end.Transform.LocalPosition = new Vector3(bar.length, 0f, 0f);
            SetMaterial(end, profile.rotatorCushionMat);
        }
    }

    private void BuildBridge(Level.Segment segment)
    {
        var prefabs = PrefabContainer.instance;
        var b = segment.bridge;
        float length = segment.length;
        float e = lastSpawnEdge;
        var constraints = b.contraints ?? [];
        var points = new Vector3[constraints.Length];
        for (int i = 0; i < constraints.Length; i++)
        {
            var c = constraints[i];
            points[i] = new Vector3(
                (c.X - 0.5f) * 2f * (squaresX * 0.5f),
                Mathx.Lerp(lastSegmentTopY, b.endHeight, c.Y) + midY,
                e + c.Y * length);
        }
        var mats = Profile.bridgeMats;
        BuildBridgePiece(prefabs.bridgeStart, nameof(PrefabContainer.bridgeStart), points, 0f, 0.2f, mats);
        BuildBridgePiece(prefabs.bridgeMid, nameof(PrefabContainer.bridgeMid), points, 0.2f, 0.8f, mats.Length > 0 ? [mats[0]] : mats);
        BuildBridgePiece(prefabs.bridgeEnd, nameof(PrefabContainer.bridgeEnd), points, 0.8f, 1f, mats);
        if (b.diamonds is { } diamonds)
        {
            SpawnGems(diamonds, segment);
        }
    }

    private void BuildBridgePiece(GameObject template, string name, Vector3[] points, float minT, float maxT, Material[] materials)
    {
        var source = template.GetComponent<MeshFilter>()?.SharedMesh;
        var piece = Copy(template, name, Vector3.Zero, Quaternion.Identity, road);
        if (source is null)
        {
            return;
        }
        if (SameMeshInputs(piece, new RibbonInputs(source, points, minT, maxT)))
        {
            SetMaterials(piece, materials);
            return;
        }
        var mesh = CustomMeshGenerator.bridgeLikeMesh(source, points, minT, maxT);
        if (piece.GetComponent<MeshFilter>() is { } filter)
        {
            filter.Mesh = mesh;
        }
        if (piece.GetComponent<MeshCollider>() is { } collider)
        {
            collider.SharedMesh = mesh;
        }
        SetMaterials(piece, materials);
    }

    private void BuildSlide(Level.Segment segment)
    {
        var prefabs = PrefabContainer.instance;
        var profile = Profile;
        var s = segment.slide;
        int r = slideStartLength;

        BuildSegment(new Level.Segment
        {
            type = Level.Type.Normal,
            normal = new Level.Normal { length = r, topY = s.startHeight },
        }, null, false);
        float e = lastSpawnEdge;

        CreateSlide([new Vector3(0f, midY + s.startHeight, e), new Vector3(0f, midY + s.endHeight, e + s.slideLength)]);

        float alpha = MathF.Atan2((s.endHeight - s.startHeight) / (float)s.slideLength, 1f) * -57.29578f;
        var left = SceneOf.CreateObject("RailingAnchor", road);
        left.Transform.Position = new Vector3(-slideWidth * 0.5f, midY + s.startHeight, e);
        left.Transform.LocalEulerAngles = new Vector3(alpha, 0f, 0f);
        builtObjects.Add(new BuiltObject("anchor", left));
        var right = SceneOf.CreateObject("RailingAnchor", road);
        right.Transform.Position = new Vector3(slideWidth * 0.5f, midY + s.startHeight, e);
        right.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        right.Transform.LocalEulerAngles = new Vector3(alpha, 0f, 0f);
        builtObjects.Add(new BuiltObject("anchor", right));

        float drop = s.startHeight - s.endHeight;
        float a = MathF.Sqrt(s.slideLength * (float)s.slideLength + drop * drop);
        Material[] pair = [profile.slideRailingHardMat, profile.slideRailingCushionMat];
        foreach (var anchor in new[] { left.Transform, right.Transform })
        {
            SetMaterials(CopyLocal(prefabs.slideRailing_End, nameof(PrefabContainer.slideRailing_End), anchor), pair);
            var mid = CopyLocal(prefabs.slideRailing_Mid, nameof(PrefabContainer.slideRailing_Mid), anchor);
            mid.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            mid.Transform.LocalScale = new Vector3(1f, 1f, a - 2f);
            SetMaterial(mid, profile.slideRailingCushionMat);
            var far = CopyLocal(prefabs.slideRailing_End, nameof(PrefabContainer.slideRailing_End), anchor);
            far.Transform.LocalPosition = new Vector3(0f, 0f, a);
            far.Transform.LocalScale = new Vector3(1f, 1f, -1f);
            SetMaterials(far, pair);
            if (far.Transform.ChildCount > 0)
            {
                far.Transform.GetChild(0).GameObject.Destroy();
            }
        }

        if (s.boxes is { } springs)
        {
            float slope = segment.slope;
            foreach (var p in springs)
            {
                float xs = p.X + (squaresX - slideWidth) * 0.5f;
                float f = (p.Y - 0.5f) * slope + s.startHeight;
                var spring = Copy(prefabs.spring, nameof(PrefabContainer.spring), positionOnSegment(e, f, xs, p.Y, 0f), Quaternion.Identity, road);
                spring.Transform.LocalScale = Vector3.One;
                spring.Transform.LocalEulerAngles = new Vector3(-MathF.Atan2(slope, 1f) * 57.29578f, 0f, 0f);
                if (spring.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } sr)
                {
                    SetFirstMaterial(sr, profile.springCushionMat);
                }
                spring.GetComponent<Spring>()?.Init(xs - (squaresX + 1) * 0.5f);
            }
        }
    }

    /// <summary>The slide surface: a ribbon along <paramref name="points"/> (half the slide width, the slide thickness).</summary>
    public void CreateSlide(Vector3[] points)
    {
        var slide = Copy(PrefabContainer.instance.slide, nameof(PrefabContainer.slide), Vector3.Zero, Quaternion.Identity, road);
        if (SameMeshInputs(slide, new RibbonInputs(new SlideSection(slideWidth * 0.5f, bridgeBounds.Y, slideUVStretch), points, 0f, 1f)))
        {
            SetMaterial(slide, Profile.slideMat);
            return;
        }
        var mesh = CustomMeshGenerator.bridgeLikeMesh(new Vector2(slideWidth * 0.5f, bridgeBounds.Y), slideUVStretch, points);
        if (slide.GetComponent<MeshFilter>() is { } filter)
        {
            filter.Mesh = mesh;
        }
        if (slide.GetComponent<MeshCollider>() is { } collider)
        {
            collider.SharedMesh = mesh;
        }
        SetMaterial(slide, Profile.slideMat);
    }

    private void BuildStair(Level.Segment segment, Material? material)
    {
        var prefabs = PrefabContainer.instance;
        var endConfig = WorldCreator.instance.endConfig;
        var t = segment.stair;
        float length = segment.length;
        float e = lastSpawnEdge;
        float h = segment.endHeight + midY - lowerY;

        var block = Copy(prefabs.stair, nameof(PrefabContainer.stair), new Vector3(0f, h * 0.5f + lowerY, e + length * 0.5f), Quaternion.Identity, road);
        block.Transform.LocalScale = new Vector3(squaresX, h, length);
        SetMaterials(block, [material ?? Profile.normalSegmentMat, endConfig.materials[t.index]]);
        SecondBoxColliderHeight(block, h);
        StairFaceBehindEdge(block, prefabs.stair, length);

        if (block.GetComponent<MeshFilter>() is { } filter && prefabs.stair.GetComponent<MeshFilter>()?.SharedMesh is { } shared &&
            !SameMeshInputs(block, h))
        {
            var band = shared.Copy();
            var verts = band.Vertices;
            for (int i = 0; i < verts.Length; i++)
            {
                if (MathF.Abs(verts[i].Y) <= 0.01f)
                {
                    verts[i].Y = 0.5f - 1f / h;
                }
            }
            band.Vertices = verts;
            filter.Mesh = band;
        }

        var label = Copy(prefabs.Stair3DText, nameof(PrefabContainer.Stair3DText),
            new Vector3(-squaresX * 0.5f + 0.1f, h + lowerY - 1f + 0.15f, e), Quaternion.Identity, road);
        string text = t.multiplier.ToString("0.#######", CultureInfo.InvariantCulture) + "x";
        if (label.GetComponent<MeshFilter>() is { } labelFilter && !SameMeshInputs(label, (text, D3Text.instance.Transform.LocalToWorldMatrix)))
        {
            labelFilter.Mesh = D3Text.instance.GenerateTextMesh(text, 0.7f, 0.1f);
        }
        SetMaterial(label, endConfig.multiplierMaterial);
    }

    /// <summary>
    /// Destroys the road with everything under it, but for the pieces whose template is reused
    /// as spares (<see cref="PrefabContainer.Reuse.Spare"/>): those are freed to wait, switched
    /// off, for the next build (see RoadBuilder.Reuse.cs). The spawn edge and the last top height
    /// stay; <see cref="BuildRoad"/> drops the dead <see cref="stalkers"/>.
    /// </summary>
    public void Clear()
    {
        if (road is not null && road.GameObject.Exists)
        {
            FreeSpares();
            road.GameObject.Destroy();
        }
        builtObjects.Clear();
    }
}
