/*
 * Builds a ready-to-run scene from code: Build sets up the render system and camera, creates one
 * palette of materials, then passes scene and palette through the Build helpers. Static props go
 * through Prop, while the gems and the figure add their own renderers because they move. Rocks,
 * trees, bushes and flowers draw from the shared scene.Random in call order, so reordering those
 * helpers, or adding a draw, changes the layout after that point for the same seed. Once the scene
 * runs, Animators move the gems and the figure's bones, and CircleWalker moves the figure's root
 * round the pedestal at (0, 0, 3.2).
 */
using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Demo;

/// <summary>
/// The engine's demo scene: a sunny meadow with low-poly props built in code (stacked crates,
/// a striped post, trees, rocks and a floating gem on a pedestal), a skinned figure walking
/// round the pedestal, confetti, fog that melts into the sky, and the interface panel of
/// <see cref="DemoUi"/>. Everything is made here; the same seed builds the same scene.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Used for both the fog and the camera background; if the two differ, distant ground and trees
    /// show up as a silhouette against the sky instead of fading out.
    /// </summary>
    private static readonly Color Sky = Color.FromHex("#A8DCF5");

    public static Scene Build(int seed = 7)
    {
        var scene = new Scene(seed);
        scene.Log.Sink = null;
        var rs = scene.GetSystem<RenderSystem>();
        rs.FogColor = Sky;
        rs.FogStart = 14f;
        // Fog is complete at 48, well inside the camera's far clip of 200, so geometry has already
        // taken the sky colour before it could be cut off.
        rs.FogEnd = 48f;
        rs.AmbientColor = new Color(0.56f, 0.58f, 0.66f);
        rs.SunColor = new Color(0.72f, 0.68f, 0.58f);
        rs.SunDirection = Vector3.Normalize(new Vector3(-0.6f, -1f, 0.75f));

        var camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = Sky;
        cam.FarClip = 200f;
        // The position must be set before LookAt, which derives the rotation from it. From here to
        // the target the view drops 6.8 over 14.4 units, about 25 degrees downward, with the
        // pedestal slightly nearer than the aim point.
        camObj.Transform.Position = new Vector3(0f, 7.4f, -9.8f);
        camObj.Transform.LookAt(new Vector3(0f, 0.6f, 4.6f));

        // One palette serves the whole scene, so objects share material instances: changing a
        // material through one object changes the look of the others that use it.
        var m = new Palette();
        BuildGround(scene, m);
        BuildProps(scene, m);
        BuildTrees(scene, m);
        BuildGardens(scene, m);
        BuildGem(scene, m);
        BuildFigure(scene, m);
        BuildConfetti(scene);
        DemoUi.Build(scene);
        return scene;
    }

    /// <summary>
    /// Created anew by each Build call, so two scenes never share a material instance.
    /// </summary>
    private sealed class Palette
    {
        public readonly Material Grass = new("Grass", Color.FromHex("#8ED16F"));
        public readonly Material Path = new("Path", Color.FromHex("#F0D28F"));
        public readonly Material Bush = new("Bush", Color.FromHex("#5CC46A"));
        public readonly Material FlowerPink = new("FlowerPink", Color.FromHex("#FF8FC0"));
        public readonly Material FlowerWhite = new("FlowerWhite", Color.FromHex("#FFFDF5"));
        public readonly Material FlowerYellow = new("FlowerYellow", Color.FromHex("#FFE066"));
        public readonly Material Coral = new("Coral", Color.FromHex("#FF7B6B"));
        public readonly Material Sun = new("Sunflower", Color.FromHex("#FFC94D"));
        public readonly Material Teal = new("Teal", Color.FromHex("#3CC6B4"));
        public readonly Material Cream = new("Cream", Color.FromHex("#FFF6E6"));
        public readonly Material Red = new("Red", Color.FromHex("#EE5064"));
        public readonly Material Leaves = new("Leaves", Color.FromHex("#4DB563"));
        public readonly Material LeavesDark = new("LeavesDark", Color.FromHex("#379B57"));
        public readonly Material Trunk = new("Trunk", Color.FromHex("#A8744A"));
        public readonly Material Rock = new("Rock", Color.FromHex("#B9C3CF"));
        public readonly Material Gem = new("Gem", Color.FromHex("#FF5FB4")) { Specular = 0.9f };
        public readonly Material Body = new("Body", Color.FromHex("#4F82F7"));
        public readonly Material Skin = new("Skin", Color.FromHex("#FFE0BD"));
        public readonly Material Legs = new("Legs", Color.FromHex("#334174"));
    }

    /// <summary>
    /// Adds a renderer marked static, so anything that moves after the build should not be made
    /// here. The order of materials must follow the mesh's sub-mesh numbers: the first is for
    /// sub-mesh 0, the second for sub-mesh 1. Scale is left alone; callers set it on the returned
    /// object.
    /// </summary>
    private static GameObject Prop(Scene scene, string name, Mesh mesh, Vector3 position, float yaw, params Material[] materials)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.Materials = materials;
        r.Static = true;
        return obj;
    }

    /// <summary>
    /// Layers three nearly flush surfaces at slightly different heights, so that they do not
    /// flicker where they overlap: grass at 0, path at 0.02, ring at 0.025.
    /// </summary>
    private static void BuildGround(Scene scene, Palette m)
    {
        var ground = Prop(scene, "Ground", Primitives.Plane(), new Vector3(0f, 0f, 20f), 0f, m.Grass);
        ground.Transform.LocalScale = new Vector3(12f, 1f, 12f);
        // The unit box is centred on its origin, so y = -0.48 puts its top at 0.02, just clear of
        // the grass. Scaled to 60 in z around 24, it runs from -6 to 54.
        var path = Prop(scene, "Path", Primitives.Box(new Vector3(1f, 1f, 1f)), new Vector3(0f, -0.48f, 24f), 0f, m.Path);
        path.Transform.LocalScale = new Vector3(2.2f, 1f, 60f);
        // A ring of path round the pedestal, where the figure walks.
        var ring = new MeshBuilder();
        const int sides = 20;
        for (int i = 0; i < sides; i++)
        {
            // Each of the 20 quads spans 18 degrees. The end angle is computed by the same formula
            // as the next quad's start angle, so neighbours meet without a gap.
            float a0 = i * MathF.PI * 2f / sides, a1 = (i + 1) * MathF.PI * 2f / sides;
            Vector3 Dir(float a) => new(MathF.Sin(a), 0f, MathF.Cos(a));
            // The band runs from radius 1.6 to 2.9. Its middle, 2.25, is the walker's Radius in
            // BuildFigure, and BuildGardens keeps flowers out to 3.2, so change these together.
            ring.AddQuad(Dir(a0) * 1.6f, Dir(a1) * 1.6f, Dir(a1) * 2.9f, Dir(a0) * 2.9f, Vector3.UnitY);
        }
        Prop(scene, "Ring", ring.ToMesh("Ring"), new Vector3(0f, 0.025f, 3.2f), 0f, m.Path);
    }

    private static void BuildProps(Scene scene, Palette m)
    {
        // The crate is one unit high and centred on its origin: y = 0.5 rests it on the ground and
        // y = 1.5 stacks it on another. The small one, scaled by 0.7, therefore sits at 0.35.
        var crate = CrateMesh();
        Prop(scene, "Crate", crate, new Vector3(-2.9f, 0.5f, 5.6f), 12f, m.Coral, m.Cream);
        Prop(scene, "Crate", crate, new Vector3(-2.8f, 1.5f, 5.7f), -8f, m.Sun, m.Cream);
        Prop(scene, "Crate", crate, new Vector3(-4.1f, 0.5f, 6.9f), 30f, m.Teal, m.Cream);
        var small = Prop(scene, "Crate", crate, new Vector3(3.6f, 0.35f, 1.4f), 20f, m.Sun, m.Cream);
        small.Transform.LocalScale = new Vector3(0.7f);

        // A striped post: cream and red bands as two sub-meshes.
        var post = new MeshBuilder();
        for (int band = 0; band < 6; band++)
        {
            // Even bands go to sub-mesh 0 (cream) and odd ones to sub-mesh 1 (red). Only the first
            // and last band ask for caps, since the faces between bands are hidden inside the
            // post.
            post.SubMesh = band % 2;
            post.AddFrustum(Vector3.Zero, band * 0.45f, 0.24f, (band + 1) * 0.45f, 0.24f, 10, caps: band is 0 or 5);
        }
        post.SubMesh = 1;
        // Six bands of 0.45 end at 2.7, where this red cone starts; its radius of 0.34 overhangs
        // the 0.24 post. Changing the band count or height means moving the cone too.
        post.AddFrustum(new Vector3(0f, 2.7f, 0f), 0f, 0.34f, 0.28f, 0.0f, 10);
        Prop(scene, "Post", post.ToMesh("Post"), new Vector3(3.2f, 0f, 5.6f), 0f, m.Cream, m.Red);
        Prop(scene, "Post", post.ToMesh("Post"), new Vector3(-1.6f, 0f, 9.5f), 0f, m.Cream, m.Red);

        // Pedestal under the gem.
        var ped = new MeshBuilder();
        // Three stacked pieces share boundary heights 0.25 and 0.75 and end at 0.9, below the gem
        // holder at 1.55. The turn of 22.5 degrees is half of an eight-sided piece's 45-degree
        // step.
        ped.AddFrustum(Vector3.Zero, 0f, 0.95f, 0.25f, 0.95f, 8, turnDegrees: 22.5f);
        ped.SubMesh = 1;
        ped.AddFrustum(Vector3.Zero, 0.25f, 0.62f, 0.75f, 0.55f, 8, turnDegrees: 22.5f);
        ped.SubMesh = 0;
        ped.AddFrustum(Vector3.Zero, 0.75f, 0.75f, 0.9f, 0.75f, 8, turnDegrees: 22.5f);
        Prop(scene, "Pedestal", ped.ToMesh("Pedestal"), new Vector3(0f, 0f, 3.2f), 0f, m.Cream, m.Teal);

        var rock = RockMesh(scene.Random);
        var rng = scene.Random;
        Vector3[] rocks = [new(4.4f, 0f, 3.6f), new(-2.2f, 0f, 1.2f), new(5.5f, 0f, 9f), new(-6f, 0f, 11f), new(2.6f, 0f, 14f)];
        foreach (var p in rocks)
        {
            // The rocks share one mesh, so variety comes from yaw and scale. The yaw is drawn
            // before the scale; swapping the two draws changes the result for a given seed.
            var r = Prop(scene, "Rock", rock, p, rng.Range(0f, 360f), m.Rock);
            r.Transform.LocalScale = new Vector3(rng.Range(0.5f, 0.9f));
        }
    }

    /// <summary>
    /// Makes a crate one unit wide: a plain core in sub-mesh 0 and twelve edge strips in sub-mesh
    /// 1, which is why callers pass the face colour first and the frame colour second.
    /// </summary>
    private static Mesh CrateMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(0.92f, 0.92f, 0.92f));
        // Frame strips on the edges in the second material.
        b.SubMesh = 1;
        const float e = 0.5f, t = 0.09f;
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
            {
                // Four passes with three strips each cover the twelve edges. A strip's centre lies
                // at 0.5 - 0.045 = 0.455, so its outer face is at 0.5 while the core ends at 0.46,
                // leaving the frame raised by 0.04. The two signs pick the corner in the xz, xy
                // and yz planes in turn.
                b.AddBox(new Vector3(sx * (e - t / 2f), 0f, sz * (e - t / 2f)), new Vector3(t, 1f, t));
                b.AddBox(new Vector3(sx * (e - t / 2f), sz * (e - t / 2f), 0f), new Vector3(t, t, 1f));
                b.AddBox(new Vector3(0f, sx * (e - t / 2f), sz * (e - t / 2f)), new Vector3(1f, t, t));
            }
        }
        return b.ToMesh("Crate");
    }

    /// <summary>
    /// Two six-sided pieces meet at height 0.45 with the same radius of 0.45 and the same turn, so
    /// their edges line up and no cap is needed between them. The underside stays open because it
    /// rests on the ground.
    /// </summary>
    private static Mesh RockMesh(GameRandom rng)
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0f, 0.7f, 0.45f, 0.45f, 6, caps: false, turnDegrees: 10f);
        b.AddFrustum(Vector3.Zero, 0.45f, 0.45f, 0.7f, 0.0f, 6, caps: false, turnDegrees: 10f);
        _ = rng;
        return b.ToMesh("Rock");
    }

    private static void BuildTrees(Scene scene, Palette m)
    {
        var tree = new MeshBuilder();
        // The parts overlap on purpose: the lower cone starts at 0.55, below the trunk's top at
        // 0.7, and the upper cone starts at 1.3, inside the lower one, which ends at 1.75. This
        // hides the joins.
        tree.AddFrustum(Vector3.Zero, 0f, 0.16f, 0.7f, 0.13f, 6);
        tree.SubMesh = 1;
        tree.AddFrustum(Vector3.Zero, 0.55f, 1.05f, 1.75f, 0.0f, 7);
        tree.AddFrustum(Vector3.Zero, 1.3f, 0.8f, 2.5f, 0.0f, 7, turnDegrees: 25f);
        var mesh = tree.ToMesh("Tree");
        var rng = scene.Random;
        for (int i = 0; i < 46; i++)
        {
            // Alternating sides puts 23 trees on the left and 23 on the right, whatever the random
            // numbers are.
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * rng.Range(5.2f, 16f);
            float z = rng.Range(-2f, 44f);
            // Keeps the foreground beside the props open. A tree at x = -5.8, z = 3 is moved to
            // somewhere between -6.5 and -9, while the same x at z = 20 stays. The new x costs one
            // extra draw, so it also shifts the random values of later trees.
            if (MathF.Abs(x) < 6.5f && z < 8f)
            {
                x = side * rng.Range(6.5f, 9f);
            }
            var t = Prop(scene, "Tree", mesh, new Vector3(x, 0f, z), rng.Range(0f, 360f), m.Trunk, i % 3 == 0 ? m.LeavesDark : m.Leaves);
            t.Transform.LocalScale = new Vector3(rng.Range(0.8f, 1.35f));
        }
    }

    private static void BuildGardens(Scene scene, Palette m)
    {
        var rng = scene.Random;
        var bush = new MeshBuilder();
        // Two lobes, the second smaller and offset to the side. In each, the lower piece widens to
        // the radius at which the upper cone begins, so it needs no caps.
        bush.AddFrustum(Vector3.Zero, 0f, 0.45f, 0.35f, 0.62f, 7, caps: false);
        bush.AddFrustum(Vector3.Zero, 0.35f, 0.62f, 0.8f, 0.0f, 7);
        bush.AddFrustum(new Vector3(0.45f, 0f, 0.1f), 0f, 0.32f, 0.25f, 0.42f, 6, caps: false);
        bush.AddFrustum(new Vector3(0.45f, 0f, 0.1f), 0.25f, 0.42f, 0.55f, 0.0f, 6);
        var bushMesh = bush.ToMesh("Bush");
        Vector3[] bushes = [new(-4.6f, 0f, 2.2f), new(4.9f, 0f, 6.8f), new(-3.6f, 0f, 10.5f), new(3.9f, 0f, 12.5f), new(-5.5f, 0f, 16f), new(2.8f, 0f, 19f)];
        foreach (var p in bushes)
        {
            var o = Prop(scene, "Bush", bushMesh, p, rng.Range(0f, 360f), m.Bush);
            o.Transform.LocalScale = new Vector3(rng.Range(0.8f, 1.2f));
        }
        var flower = new MeshBuilder();
        flower.AddFrustum(Vector3.Zero, 0f, 0.03f, 0.12f, 0.03f, 4, caps: false);
        flower.AddFrustum(Vector3.Zero, 0.12f, 0.17f, 0.2f, 0.1f, 5);
        var flowerMesh = flower.ToMesh("Flower");
        Material[] colours = [m.FlowerPink, m.FlowerWhite, m.FlowerYellow];
        for (int i = 0; i < 90; i++)
        {
            float x = rng.Range(-9f, 9f);
            float z = rng.Range(-3f, 22f);
            float dx = x, dz = z - 3.2f;
            // Rejects spots near the path, whose half-width is 1.1, and within 3.2 of the pedestal
            // centre. For example (2, 4) gives 4 + 0.64 = 4.64, below 10.24, and is skipped; (3,
            // 6) gives 16.84 and stays. Skipped spots are not redrawn, so 90 is an upper limit on
            // the flowers.
            if (MathF.Abs(x) < 1.5f || dx * dx + dz * dz < 3.2f * 3.2f)
            {
                continue;
            }
            Prop(scene, "Flower", flowerMesh, new Vector3(x, 0f, z), rng.Range(0f, 360f), colours[i % 3]);
        }
    }

    private static void BuildGem(Scene scene, Palette m)
    {
        // The holder carries the position and the Animator, while the clip moves only the child
        // called "Gem". Its bob can therefore swing around local height 0, and the name must match
        // the track's target.
        var holder = scene.CreateObject("GemHolder");
        holder.Transform.LocalPosition = new Vector3(0f, 1.55f, 3.2f);
        var gem = scene.CreateObject("Gem", holder.Transform);
        gem.AddComponent<MeshFilter>().SharedMesh = Primitives.Gem(0.42f, 0.2f, 0.5f, 8);
        gem.AddComponent<MeshRenderer>().Material = m.Gem;
        // Both tracks end where they began, at 360 degrees and after two whole bobs, so the
        // four-second loop has no visible jump.
        var spin = new AnimationClip("GemSpin", 4f, true,
            new AnimationTrack("Gem", TrackProperty.LocalEulerY, Curve.Linear(0f, 0f, 4f, 360f)),
            new AnimationTrack("Gem", TrackProperty.LocalPositionY, Sine(4f, 0.12f, 0f, 2)));
        var anim = holder.AddComponent<Animator>();
        anim.Controller = new AnimatorController("Gem", "Spin", [new AnimatorState("Spin", spin)], []);

        // Small gems along the path, turning and bobbing out of step with each other.
        var row = scene.CreateObject("PathGems");
        var small = Primitives.Gem(0.22f, 0.1f, 0.26f, 6);
        var gemBlue = new Material("GemBlue", Color.FromHex("#45D4FF")) { Specular = 0.9f };
        var tracks = new List<AnimationTrack>();
        for (int i = 0; i < 3; i++)
        {
            var g = scene.CreateObject("G" + i, row.Transform);
            // Spreads the gems diagonally: x is -0.55, 0, 0.55 and z is -0.4, -1.65, -2.9.
            g.Transform.LocalPosition = new Vector3((i - 1) * 0.55f, 0.55f, -0.4f - i * 1.25f);
            g.AddComponent<MeshFilter>().SharedMesh = small;
            g.AddComponent<MeshRenderer>().Material = gemBlue;
            // Start angles of 0, 40 and 80 degrees keep the gems out of step; adding a full 360 to
            // each still closes the loop.
            tracks.Add(new AnimationTrack("G" + i, TrackProperty.LocalEulerY, Curve.Linear(0f, i * 40f, 2f, i * 40f + 360f)));
            // This track replaces the local height, so the sine's offset has to repeat the 0.55
            // set above. A phase step of 2.1 radians is about a third of a cycle.
            tracks.Add(new AnimationTrack("G" + i, TrackProperty.LocalPositionY, Sine(2f, 0.08f, 0.55f, 1, i * 2.1f)));
        }
        var rowAnim = row.AddComponent<Animator>();
        rowAnim.Controller = new AnimatorController("PathGems", "Spin", [new AnimatorState("Spin", new AnimationClip("PathGemSpin", 2f, true, [.. tracks]))], []);
    }

    /// <summary>A looping sine of <paramref name="cycles"/> periods over <paramref name="length"/> seconds around <paramref name="offset"/>.</summary>
    private static Curve Sine(float length, float amplitude, float offset, int cycles = 1, float phase = 0f)
    {
        // Four keys per cycle land on the zero crossings and peaks when the phase is 0, plus one
        // closing key. Because cycles is a whole number, the last key equals the first in value
        // and slope. It must be at least 1, since n divides the key times.
        int n = cycles * 4;
        var keys = new CurveKey[n + 1];
        float w = MathF.PI * 2f * cycles / length;
        for (int k = 0; k <= n; k++)
        {
            float t = length * k / n;
            float a = w * t + phase;
            // The slope is the sine's exact derivative, which lets so few keys follow the wave
            // smoothly. With length 4, amplitude 0.12 and 2 cycles, w is pi and the keys, 0.5
            // apart, go 0, 0.12, 0, -0.12 with slopes 0.377, 0, -0.377, 0.
            float slope = amplitude * w * MathF.Cos(a);
            keys[k] = new CurveKey(t, offset + amplitude * MathF.Sin(a), slope, slope);
        }
        return new Curve(keys);
    }

    /// <summary>
    /// Builds the joint hierarchy first, then one mesh whose boxes each follow a single bone, then
    /// the clips that turn the joints. The object names double as track paths such as
    /// "Hips/Spine/ArmL", so renaming or reparenting a joint means editing the clips.
    /// </summary>
    private static void BuildFigure(Scene scene, Palette m)
    {
        var figure = scene.CreateObject("Figure");
        var hips = scene.CreateObject("Hips", figure.Transform);
        hips.Transform.LocalPosition = new Vector3(0f, 0.86f, 0f);
        var spine = scene.CreateObject("Spine", hips.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        var head = scene.CreateObject("Head", spine.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.58f, 0f);
        var armL = scene.CreateObject("ArmL", spine.Transform);
        armL.Transform.LocalPosition = new Vector3(-0.33f, 0.5f, 0f);
        var armR = scene.CreateObject("ArmR", spine.Transform);
        armR.Transform.LocalPosition = new Vector3(0.33f, 0.5f, 0f);
        var legL = scene.CreateObject("LegL", hips.Transform);
        legL.Transform.LocalPosition = new Vector3(-0.13f, 0f, 0f);
        var legR = scene.CreateObject("LegR", hips.Transform);
        legR.Transform.LocalPosition = new Vector3(0.13f, 0f, 0f);

        // The mesh in the figure's own space (feet at y = 0), each part on its bone.
        var b = new MeshBuilder();
        // Bone numbers are indexes into the Bones array assigned below: 0 hips, 1 spine, 2 head, 3
        // and 4 arms, 5 and 6 legs, left before right. Sub-meshes 0, 1 and 2 take the body, skin
        // and legs materials.
        b.Bone = 0;
        b.SubMesh = 2;
        b.AddBox(new Vector3(0f, 0.86f, 0f), new Vector3(0.44f, 0.16f, 0.26f));
        b.Bone = 1;
        b.SubMesh = 0;
        b.AddBox(new Vector3(0f, 1.18f, 0f), new Vector3(0.5f, 0.52f, 0.3f));
        b.Bone = 2;
        b.SubMesh = 1;
        b.AddBox(new Vector3(0f, 1.7f, 0f), new Vector3(0.4f, 0.38f, 0.36f));
        b.SubMesh = 2;
        // The eyes reuse the dark legs material and sit on the head's front face at z = 0.18, so
        // +z is the figure's front.
        b.AddBox(new Vector3(-0.085f, 1.73f, 0.18f), new Vector3(0.06f, 0.08f, 0.02f));
        b.AddBox(new Vector3(0.085f, 1.73f, 0.18f), new Vector3(0.06f, 0.08f, 0.02f));
        b.SubMesh = 0;
        b.AddBox(new Vector3(0f, 1.92f, -0.02f), new Vector3(0.42f, 0.08f, 0.4f));
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1f : 1f;
            b.Bone = 3 + side;
            b.SubMesh = 0;
            b.AddBox(new Vector3(sx * 0.33f, 1.22f, 0f), new Vector3(0.14f, 0.4f, 0.15f));
            b.SubMesh = 1;
            b.AddBox(new Vector3(sx * 0.33f, 0.96f, 0f), new Vector3(0.12f, 0.12f, 0.12f));
            b.Bone = 5 + side;
            b.SubMesh = 2;
            b.AddBox(new Vector3(sx * 0.13f, 0.46f, 0f), new Vector3(0.17f, 0.78f, 0.19f));
            b.AddBox(new Vector3(sx * 0.13f, 0.05f, 0.05f), new Vector3(0.19f, 0.1f, 0.28f));
        }
        var skinned = figure.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = b.ToMesh("Figure");
        skinned.Materials = [m.Body, m.Skin, m.Legs];
        skinned.Bones = [hips.Transform, spine.Transform, head.Transform, armL.Transform, armR.Transform, legL.Transform, legR.Transform];
        // Has to follow the Bones assignment and run while the joints still stand where the boxes
        // were modelled; a joint moved before this call would leave its part offset from the bone.
        skinned.ComputeBindPoses();

        const float stride = 0.7f;
        // Legs swing against each other, and each arm against the leg on its side. The hips bob
        // twice per stride, and the quarter-cycle phase puts them highest, at 0.915, when the legs
        // pass each other at t = 0 and lowest, at 0.845, when they are fully apart at t = 0.175.
        var walk = new AnimationClip("Walk", stride, true,
            new AnimationTrack("Hips/LegL", TrackProperty.LocalEulerX, Sine(stride, 32f, 0f)),
            new AnimationTrack("Hips/LegR", TrackProperty.LocalEulerX, Sine(stride, -32f, 0f)),
            new AnimationTrack("Hips/Spine/ArmL", TrackProperty.LocalEulerX, Sine(stride, -36f, 0f)),
            new AnimationTrack("Hips/Spine/ArmR", TrackProperty.LocalEulerX, Sine(stride, 36f, 0f)),
            new AnimationTrack("Hips/Spine/ArmL", TrackProperty.LocalEulerZ, Curve.Constant(-6f)),
            new AnimationTrack("Hips/Spine/ArmR", TrackProperty.LocalEulerZ, Curve.Constant(6f)),
            new AnimationTrack("Hips", TrackProperty.LocalPositionY, Sine(stride, 0.035f, 0.88f, 2, MathF.PI / 2f)),
            new AnimationTrack("Hips/Spine", TrackProperty.LocalEulerY, Sine(stride, 6f, 0f)),
            new AnimationTrack("Hips/Spine/Head", TrackProperty.LocalEulerX, Curve.Constant(-4f)));
        // The constant zero tracks bring the swinging legs and arms back to rest when the figure
        // leaves the walk; without them this clip would say nothing about those angles.
        var idle = new AnimationClip("Idle", 2f, true,
            new AnimationTrack("Hips", TrackProperty.LocalPositionY, Sine(2f, 0.01f, 0.86f)),
            new AnimationTrack("Hips/LegL", TrackProperty.LocalEulerX, Curve.Constant(0f)),
            new AnimationTrack("Hips/LegR", TrackProperty.LocalEulerX, Curve.Constant(0f)),
            new AnimationTrack("Hips/Spine/ArmL", TrackProperty.LocalEulerX, Curve.Constant(0f)),
            new AnimationTrack("Hips/Spine/ArmR", TrackProperty.LocalEulerX, Curve.Constant(0f)));
        var animator = figure.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Figure", "Idle",
            [new AnimatorState("Idle", idle), new AnimatorState("Walk", walk)],
            [
                new AnimatorTransition("Idle", "Walk", [AnimatorCondition.Bool("Walk", true)], 0.25f),
                new AnimatorTransition("Walk", "Idle", [AnimatorCondition.Bool("Walk", false)], 0.25f),
            ]);
        // The controller starts in "Idle", so setting this flag makes the figure ease into the
        // walk through the first transition.
        animator.SetBool("Walk", true);
        var walker = figure.AddComponent<CircleWalker>();
        // The centre matches the pedestal and the radius is the middle of the ring. At 1.5 units
        // per second a lap of 14.14 units takes about 9.4 seconds.
        walker.Center = new Vector3(0f, 0f, 3.2f);
        walker.Radius = 2.25f;
        walker.Speed = 1.5f;
        walker.Angle = -0.6f;
    }

    private static void BuildConfetti(Scene scene)
    {
        var obj = scene.CreateObject("Confetti");
        obj.Transform.LocalPosition = new Vector3(0f, 2.6f, 3.2f);
        var e = obj.AddComponent<ParticleEmitter>();
        e.Palette =
        [
            Color.FromHex("#FF5F7E"), Color.FromHex("#FFC94D"), Color.FromHex("#4DD6C2"),
            Color.FromHex("#6F8CFF"), Color.FromHex("#FFFFFF"), Color.FromHex("#B46BFF"),
        ];
        e.Burst = 90;
        e.Rate = 45f;
        e.StartVelocity = new Vector3(0f, 6.5f, 0f);
        e.VelocitySpread = new Vector3(3.2f, 1.8f, 3.2f);
        e.Gravity = new Vector3(0f, -5.5f, 0f);
        e.Drag = 1.1f;
        e.Lifetime = 3.2f;
        e.Size = 0.16f;
        e.Spin = 540f;
        e.SpawnExtents = new Vector3(0.2f, 0.1f, 0.2f);
        // Key times are fractions of a particle's life: opaque until 0.75, then fading to nothing,
        // so with a lifetime of 3.2 the fade starts at 2.4 and no piece vanishes abruptly.
        e.AlphaOverLife = new Curve(new CurveKey(0f, 1f), new CurveKey(0.75f, 1f), new CurveKey(1f, 0f));
    }
}

/// <summary>Walks its object round a circle at a steady pace, facing the way it goes.</summary>
public sealed class CircleWalker : Component
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 2f;

    /// <summary>World units per second along the circle.</summary>
    public float Speed { get; set; } = 1.5f;

    /// <summary>Current angle on the circle, radians (0 is +z from the centre).</summary>
    public float Angle { get; set; }

    /// <summary>
    /// Places the object at its initial Angle at once, rather than leaving it at its built position
    /// until the first Update.
    /// </summary>
    protected override void Start() => Place();

    protected override void Update()
    {
        // Dividing by the radius turns path speed into radians: 1.5 / 2.25 is 0.667 radians per
        // second, whatever the frame rate. The floor of 0.01 avoids division by zero; with Radius
        // 0 the object stays at the centre and only turns.
        Angle += Speed / MathF.Max(Radius, 0.01f) * Scene!.Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        Vector3 offset = new(MathF.Sin(Angle), 0f, MathF.Cos(Angle));
        // The derivative of the offset, so it points towards growing angles: at Angle 0 the object
        // is on +z and faces +x. It ignores the sign of Speed, so facing matches the motion for
        // positive speeds.
        Vector3 tangent = new(MathF.Cos(Angle), 0f, -MathF.Sin(Angle));
        Transform.SetPositionAndRotation(Center + offset * Radius, Rotations.LookRotation(tangent, Vector3.UnitY));
    }
}
