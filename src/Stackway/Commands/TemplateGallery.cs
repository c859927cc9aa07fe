using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Content.Animations;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using Stackway.Game.Tower;
using Stackway.Game.Ui;
using Stackway.Game.World;

namespace Stackway.Commands;

/// <summary>
/// An overview scene of every template side by side on a floor, lit and seen by one camera:
/// each exhibit stands in a cell of a grid (rows going back along +z), set up roughly as the
/// road would use it (blocks scaled, a post assembled from its pieces, a tower of dudes; the
/// dudes turned to face the camera). With a colour profile the exhibits get the profile's
/// materials the way the road assigns them; without one they keep the templates' own. The grid
/// and the camera fit a picture of the given aspect (width / height).
/// </summary>
public static class TemplateGallery
{
    public const float CellSize = 6f;

    /// <summary>Cells across: six for a landscape picture, three for a portrait one.</summary>
    public static int ColumnsFor(float aspect) => aspect >= 1f ? 6 : 3;

    /// <summary>Builds the overview into <paramref name="scene"/> and returns its root object ("Gallery").</summary>
    public static GameObject Build(Scene scene, PrefabContainer? templates = null, ColorProfile? profile = null, float aspect = 1.6f)
    {
        int columns = ColumnsFor(aspect);
        templates ??= PrefabContainer.Create(scene.CreateObject("Templates"));
        var root = scene.CreateObject("Gallery");
        var exhibits = new List<Action<Transform>>
        {
            cell => Segment(scene, templates, profile, cell),
            cell => Stair(scene, templates, profile, cell),
            cell => Border(scene, templates, profile, cell),
            cell => Boxes(scene, templates, profile, cell),
            cell => Spikes(scene, templates, profile, cell),
            cell => Diamonds(scene, templates, profile, cell),
            cell => Post(scene, templates, profile, cell),
            cell => Bridge(scene, templates, profile, cell),
            cell => Slide(scene, templates, profile, cell),
            cell => Railings(scene, templates, profile, cell),
            cell => Springs(scene, templates, profile, cell),
            cell => DudeTower(scene, templates, profile, cell),
            cell => PickUpAndDancer(scene, templates, profile, cell),
            cell => Finish(scene, templates, cell),
            cell => Label(scene, templates, cell),
            cell => Canyon(scene, cell),
        };
        for (int i = 0; i < exhibits.Count; i++)
        {
            var cell = scene.CreateObject("Cell" + i, root.Transform);
            cell.Transform.LocalPosition = CellCentre(i, columns);
            exhibits[i](cell.Transform);
        }
        int rows = (exhibits.Count + columns - 1) / columns;
        Floor(scene, root.Transform, columns, rows);
        CameraAndLight(scene, columns, rows, aspect);
        Interface(scene, templates);
        return root;
    }

    /// <summary>Centre of cell <paramref name="index"/> on the floor (y = 0).</summary>
    public static Vector3 CellCentre(int index, int columns) =>
        new(((index % columns) - (columns - 1) * 0.5f) * CellSize, 0f, (index / columns) * CellSize);

    private static GameObject Place(Scene scene, GameObject template, Transform cell, Vector3 local, Vector3? scale = null)
    {
        var copy = scene.Instantiate(template, cell);
        copy.Transform.LocalPosition = local;
        if (scale is { } s)
        {
            copy.Transform.LocalScale = s;
        }
        return copy;
    }

    private static void Segment(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        const float h = 2f;
        var block = Place(scene, t.segment, cell, new Vector3(0f, h * 0.5f, 0f), new Vector3(5f, h, 5f));
        var filter = block.GetComponent<MeshFilter>()!;
        var mesh = filter.Mesh!;
        mesh.Uv = BlockMesh.GroundUv(h * 0.5f, mesh.VertexCount);
        if (p is not null)
        {
            block.GetComponent<MeshRenderer>()!.Material = p.normalSegmentMat;
        }
    }

    private static void Stair(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        for (int i = 0; i < 3; i++)
        {
            float h = 2f + i;
            var step = Place(scene, t.stair, cell, new Vector3(0f, h * 0.5f, -2f + 2f * i), new Vector3(5f, h, 2f));
            var mesh = step.GetComponent<MeshFilter>()!.Mesh!;
            var v = mesh.Vertices;
            for (int k = 0; k < v.Length; k++)
            {
                if (MathF.Abs(v[k].Y) <= 0.01f)
                {
                    v[k].Y = 0.5f - 1f / h;
                }
            }
            mesh.Vertices = v;
            mesh.RecalculateNormals();
            if (p is not null)
            {
                var band = step.GetComponent<MeshRenderer>()!.Materials[1];
                step.GetComponent<MeshRenderer>()!.Materials = [p.normalSegmentMat, band];
            }
        }
    }

    private static void Border(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = Place(scene, t.border, cell, new Vector3(side * 2.75f, 1.25f, 0f), new Vector3(0.5f, 2.5f, 5f));
            if (p is not null)
            {
                wall.GetComponent<MeshRenderer>()!.Material = p.borderMat;
            }
        }
    }

    private static void Boxes(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        ReadOnlySpan<Vector3> at = [new(-1f, 0.5f, 0f), new(1f, 0.5f, 0f), new(1f, 1.5f, 0f)];
        foreach (var pos in at)
        {
            var crate = Place(scene, t.box, cell, pos);
            if (p is not null)
            {
                crate.GetComponent<MeshRenderer>()!.Material = p.boxMat;
            }
        }
    }

    private static void Spikes(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        for (int i = -1; i <= 1; i++)
        {
            var strip = Place(scene, t.spikes, cell, new Vector3(i, 0f, 0f));
            if (p is not null)
            {
                strip.GetComponentInChildren<MeshRenderer>()!.Materials = p.spikesMats;
            }
        }
    }

    private static void Diamonds(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        for (int i = -1; i <= 1; i++)
        {
            var gem = Place(scene, t.diamond, cell, new Vector3(i, 0.5f, i * 0.5f));
            if (p is not null)
            {
                gem.GetComponentInChildren<MeshRenderer>()!.Material = p.diamondMat;
            }
        }
    }

    /// <summary>A post three levels high with two bars, assembled the way the road assembles one.</summary>
    private static void Post(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        var root = Place(scene, t.rotator_Rotator, cell, Vector3.Zero);
        Material[]? pair = p is null ? null : [p.rotatorHardMat, p.rotatorCushionMat];
        Paint(scene.Instantiate(t.rotator_PostLowerSection, root.Transform), pair);
        for (int level = 1; level < 3; level++)
        {
            var mid = scene.Instantiate(t.rotator_PostMiddleSection, root.Transform);
            mid.Transform.LocalPosition = new Vector3(0f, level, 0f);
            Paint(mid, p is null ? null : [p.rotatorCushionMat]);
        }
        var top = scene.Instantiate(t.rotator_PostUpperSection, root.Transform);
        top.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        Paint(top, p is null ? null : [p.rotatorCushionMat]);
        (int Height, float Length, float Angle)[] bars = [(1, 2.2f, 30f), (3, 1.5f, 210f)];
        foreach (var (height, length, angle) in bars)
        {
            var bar = scene.CreateObject("Bar", root.Transform);
            bar.Transform.LocalEulerAngles = new Vector3(0f, angle, 0f);
            bar.Transform.LocalPosition = new Vector3(0f, (2f * height - 1f) * 0.5f, 0f);
            Paint(scene.Instantiate(t.rotator_BarLowerSection, bar.Transform), pair);
            for (float x = 0.5f; x < length; x += 0.5f)
            {
                var mid = scene.Instantiate(t.rotator_BarMiddleSection, bar.Transform);
                mid.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                Paint(mid, p is null ? null : [p.rotatorCushionMat]);
            }
            var end = scene.Instantiate(t.rotator_BarUpperSection, bar.Transform);
            end.Transform.LocalPosition = new Vector3(length, 0f, 0f);
            Paint(end, p is null ? null : [p.rotatorCushionMat]);
        }
    }

    private static void Paint(GameObject obj, Material[]? materials)
    {
        if (materials is not null)
        {
            obj.GetComponent<MeshRenderer>()!.Materials = materials;
        }
    }

    /// <summary>The three bridge pieces end to end, unbent: start and end 1.5 long, middle 3.</summary>
    private static void Bridge(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        (GameObject Template, float Z, float Length)[] pieces = [(t.bridgeStart, -3f, 1.5f), (t.bridgeMid, -1.5f, 3f), (t.bridgeEnd, 1.5f, 1.5f)];
        foreach (var (template, z, length) in pieces)
        {
            var piece = Place(scene, template, cell, new Vector3(0f, 0.6f, z), new Vector3(1f, 1f, length));
            if (p is not null)
            {
                var r = piece.GetComponent<MeshRenderer>()!;
                r.Materials = template == t.bridgeMid ? [p.bridgeMats[0]] : p.bridgeMats;
            }
        }
    }

    private static void Slide(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        var chute = Place(scene, t.slide, cell, new Vector3(0f, 2.3f, -3f));
        if (p is not null)
        {
            chute.GetComponent<MeshRenderer>()!.Material = p.slideMat;
        }
    }

    /// <summary>A straight pair of railings 4 long, built from the end cap, the middle and the mirrored far cap.</summary>
    private static void Railings(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        const float a = 4f;
        Material[]? pair = p is null ? null : [p.slideRailingHardMat, p.slideRailingCushionMat];
        for (int side = -1; side <= 1; side += 2)
        {
            var anchor = scene.CreateObject("RailingAnchor", cell);
            anchor.Transform.LocalPosition = new Vector3(side * 1.5f, 0.3f, -a * 0.5f);
            anchor.Transform.LocalScale = new Vector3(side, 1f, 1f);
            Paint(scene.Instantiate(t.slideRailing_End, anchor.Transform), pair);
            var mid = scene.Instantiate(t.slideRailing_Mid, anchor.Transform);
            mid.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            mid.Transform.LocalScale = new Vector3(1f, 1f, a - 2f);
            Paint(mid, p is null ? null : [p.slideRailingCushionMat]);
            var far = scene.Instantiate(t.slideRailing_End, anchor.Transform);
            far.Transform.LocalPosition = new Vector3(0f, 0f, a);
            far.Transform.LocalScale = new Vector3(1f, 1f, -1f);
            Paint(far, pair);
            far.Transform.GetChild(0).GameObject.Destroy();
        }
    }

    private static void Springs(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        for (int i = -1; i <= 1; i += 2)
        {
            var spring = Place(scene, t.spring, cell, new Vector3(i, 0f, 0f));
            spring.Transform.LocalEulerAngles = new Vector3(i < 0 ? 0f : 20f, 0f, 0f);
            if (p is not null)
            {
                spring.GetComponentInChildren<MeshRenderer>()!.Material = p.springCushionMat;
            }
        }
    }

    private static void FaceCamera(GameObject dude) => dude.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

    private static void Dress(GameObject dude, ColorProfile? p, DudeLook look)
    {
        var parts = dude.GetComponent<DudeComponents>()!;
        if (p is not null)
        {
            parts.meshRenderer.Materials = look == DudeLook.Plain ? p.dude1Mats : p.dude2Mats;
        }
        if (look != DudeLook.Plain)
        {
            parts.meshRenderer.SharedMesh = DudeMesh.Build(look);
        }
        if (dude.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true; // stands still for the overview
        }
    }

    /// <summary>A tower of three walking dudes beside a dude with a cap.</summary>
    private static void DudeTower(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        for (int i = 0; i < 3; i++)
        {
            var dude = Place(scene, t.section, cell, new Vector3(-1f, i, 0f));
            FaceCamera(dude);
            Dress(dude, p, DudeLook.Plain);
            dude.GetComponent<Animator>()!.SetBool(AnimatorParameters.Walk, i == 0);
        }
        var capped = Place(scene, t.section, cell, new Vector3(1f, 0f, 0f));
        FaceCamera(capped);
        Dress(capped, p, DudeLook.Cap);
        var slider = Place(scene, t.section, cell, new Vector3(1f, 0f, -2f));
        slider.Transform.LocalEulerAngles = new Vector3(0f, 120f, 0f);
        Dress(slider, p, DudeLook.Cap);
        slider.GetComponent<Animator>()!.SetBool(AnimatorParameters.Slide, true);
    }

    private static void PickUpAndDancer(Scene scene, PrefabContainer t, ColorProfile? p, Transform cell)
    {
        var waiting = Place(scene, t.pickUp, cell, new Vector3(-1f, 0f, 0f));
        waiting.GetComponentInChildren<Stalker>()!.Enabled = false; // there is no runner to face here
        FaceCamera(waiting);
        Dress(waiting, p, DudeLook.Plain);
        for (int i = 0; i < 2; i++)
        {
            var dancer = Place(scene, t.dancer, cell, new Vector3(1f + i * 0.8f, 0f, i * 0.6f));
            FaceCamera(dancer);
            Dress(dancer, p, i == 0 ? DudeLook.Plain : DudeLook.Cap);
            dancer.GetComponent<Animator>()!.SetTrigger(AnimatorParameters.Dance);
        }
        var pusher = Place(scene, t.sectionPusher, cell, new Vector3(0f, 0f, -2f), new Vector3(1f, 0.6f, 1f));
        pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
    }

    private static void Finish(Scene scene, PrefabContainer t, Transform cell)
    {
        Place(scene, t.confetti, cell, new Vector3(-1f, 0f, 0f));
        Place(scene, t.confettiEmitter, cell, new Vector3(1f, 0f, 0f));
    }

    private static void Label(Scene scene, PrefabContainer t, Transform cell) =>
        Place(scene, t.Stair3DText, cell, new Vector3(-1f, 0.3f, 0f), new Vector3(3f, 3f, 3f));

    private static void Canyon(Scene scene, Transform cell)
    {
        var tiles = CanyonTiles.Build();
        float x = -3f;
        foreach (var tile in tiles)
        {
            var copy = scene.Instantiate(tile.GameObject, cell);
            copy.Transform.LocalScale = new Vector3(0.5f);
            copy.Transform.LocalPosition = new Vector3(x + tile.width * 0.25f, 0f, 0f);
            x += tile.width * 0.5f + 0.1f;
        }
    }

    private static void Floor(Scene scene, Transform root, int columns, int rows)
    {
        var floor = scene.CreateObject("Floor", root);
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane();
        floor.AddComponent<MeshRenderer>().Material = new Material("GalleryFloor", Color.FromHex("#8FA3B8"));
        floor.Transform.LocalScale = new Vector3(columns * CellSize * 0.1f + 0.4f, 1f, rows * CellSize * 0.1f + 0.4f);
        floor.Transform.LocalPosition = new Vector3(0f, -0.01f, (rows - 1) * CellSize * 0.5f);
    }

    /// <summary>A camera looking down at 40° on the grid's centre from as far as the whole grid needs.</summary>
    private static void CameraAndLight(Scene scene, int columns, int rows, float aspect)
    {
        var rs = scene.GetSystem<RenderSystem>();
        rs.FogEnabled = false;
        rs.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.5f));
        const float fov = 28f, pitch = 40f * Mathx.Deg2Rad;
        float tanV = MathF.Tan(fov * 0.5f * Mathx.Deg2Rad), tanH = tanV * aspect;
        float halfWidth = columns * CellSize * 0.5f, halfDepth = rows * CellSize * 0.5f;
        // Far enough that the front row fits across and the whole depth (plus the tallest exhibits) fits up and down.
        float distance = MathF.Max(1.04f * halfWidth / tanH + halfDepth * MathF.Cos(pitch), (halfDepth * MathF.Sin(pitch) + 3f) / tanV);
        var centre = new Vector3(0f, 0.5f, (rows - 1) * CellSize * 0.5f);
        var cam = scene.CreateObject("GalleryCamera");
        cam.Transform.Position = centre + new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
        cam.Transform.LookAt(centre);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.FarClip = distance * 3f;
        camera.BackgroundColor = Color.FromHex("#CFE8FF");
        rs.MainCamera = camera;
    }

    private static void Interface(Scene scene, PrefabContainer t)
    {
        var canvas = scene.CreateObject("GalleryCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var graphObj = scene.Instantiate(t.graph, canvas.Transform);
        var rect = graphObj.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(40f, -40f);
        var graph = graphObj.GetComponent<Graph>()!;
        graph.Setup(1f, 0f);
        Vector2 previous = default;
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector2(40f + i * 45f, (0.5f + 0.4f * MathF.Sin(i * 0.7f)) * graph.graphHeight);
            graph.CreateCircle(at);
            if (i > 0)
            {
                graph.CreateDotConnection(previous, at);
            }
            previous = at;
        }
        for (int i = 0; i < 3; i++)
        {
            var gem = scene.Instantiate(t.flyingGem, canvas.Transform);
            var g = gem.GetComponent<RectTransform>()!;
            g.AnchorMin = g.AnchorMax = new Vector2(1f, 1f);
            g.AnchoredPosition = new Vector2(-90f - i * 110f, -90f);
            gem.Transform.LocalScale = new Vector3(1f - i * 0.2f);
            gem.GetComponent<Image>()!.Color = Color.White.WithAlpha(1f - i * 0.3f);
        }
    }
}
