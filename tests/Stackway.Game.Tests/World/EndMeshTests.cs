/*
 * Tests CustomMeshGenerator.endMesh, which turns an authored outline into the platform at the end
 * of the road, with a top face, walls, colliders, dancers and confetti. The fixture supplies
 * template objects and an EndMeshContext, through which endMesh reaches the scene and hands new
 * dancers and confetti back to lists. Outline points are multiplied by squaresX, so a corner at 1
 * ends up at 5 on a road five squares wide. The index checks rest on one layout: N top vertices,
 * then four wall vertices per corner in the order top, bottom, top, bottom.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

namespace Stackway.Game.Tests.World;

public sealed class EndMeshTests
{
    /// <summary>
    /// The heights differ in sign and size, so a swapped or forgotten height changes the expected
    /// numbers.
    /// </summary>
    private const float TopY = 3f;
    private const float BottomY = -2f;
    private const float Offset = 0.6f;

    /// <summary>
    /// Builds fresh templates for a test, so changes that endMesh makes to one of them can be
    /// detected by comparing with the values set here.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Scene scene = new();
        public readonly GameObject segment = new("segment");
        public readonly Mesh segmentMesh = Primitives.Plane();
        public readonly GameObject dancer = new("dancer");
        public readonly GameObject confetti = new("confetti");
        public readonly GameObject emitter = new("confettiEmitter");
        public readonly Material[] mats = [new Material("look", Color.White)];
        public readonly Mesh dudeMesh = new("dude");
        public readonly List<GameObject> dancers = [];
        public readonly List<GameObject> confetties = [];
        public readonly EndMeshContext ctx;

        public Fixture(int squaresX = 5)
        {
            scene.Log.Sink = null;
            segment.AddComponent<BoxCollider>();
            segment.AddComponent<MeshFilter>().SharedMesh = segmentMesh;
            segment.AddComponent<MeshRenderer>();
            // A position and turn away from the defaults let the tests tell whether the structure
            // takes over the template's pose, and whether world and local coordinates get mixed
            // up.
            segment.Transform.LocalPosition = new Vector3(1f, 0.5f, -2f);
            segment.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
            // The child collider is the one that endMesh fits to the platform. It is the
            // template's single child, hence GetChild(0) in the tests.
            var step = new GameObject("step");
            step.AddComponent<BoxCollider>();
            step.Transform.SetParent(segment.Transform, false);

            var body = new GameObject("body");
            // The renderer sits on a child and starts without a mesh, so the dancer's look has to
            // be set by searching below the copied object.
            body.AddComponent<SkinnedMeshRenderer>();
            body.Transform.SetParent(dancer.Transform, false);
            dancer.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
            dancer.Transform.LocalScale = new Vector3(0.8f);

            ctx = new EndMeshContext
            {
                scene = scene,
                segment = segment,
                dancer = dancer,
                confetti = confetti,
                confettiEmitter = emitter,
                squaresX = squaresX,
                sectionHeightOffset = Offset,
                playerMats = mats,
                dudeMesh = dudeMesh,
                AddDancer = dancers.Add,
                AddConfetti = c =>
                {
                    // Switching the object off leaves a mark by which a test can tell that the
                    // confetti went through this callback.
                    c.SetActive(false);
                    confetties.Add(c);
                },
            };
        }
    }

    // A unit square, corners counter-clockwise seen from above (x right, z up), two top triangles.
    private static CustomMesh Square(Vector2[]? dudes = null, Vector2[]? confetti = null) => new()
    {
        verts = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        tris = [0, 2, 1, 0, 3, 2],
        uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        dudes = dudes ?? [],
        confetti = confetti ?? [],
    };

    /// <summary>
    /// Throws if the structure has no mesh filter, and passes on null if the filter has no mesh;
    /// callers expect both to be there.
    /// </summary>
    private static Mesh MeshOf(GameObject structure) => structure.GetComponent<MeshFilter>()!.SharedMesh!;

    [Fact]
    public void Four_corners_give_twenty_vertices_thirty_indices_and_the_closing_wall()
    {
        var f = new Fixture();
        var mesh = MeshOf(CustomMeshGenerator.endMesh(Square(), TopY, BottomY, f.ctx));

        // 4 top vertices and 4 · 4 wall vertices make 20. The indices are 2 top triangles and 4
        // walls of two triangles, 6 + 24 = 30.
        Assert.Equal(20, mesh.VertexCount);
        Assert.Equal(20, mesh.Uv.Length);
        var tris = mesh.Triangles;
        Assert.Equal(30, tris.Length);
        Assert.Equal([0, 2, 1, 0, 3, 2], tris[..6]);
        // Wall from corner 0 to 1, then the last wall from corner 3 back to 0 (N = 4).
        Assert.Equal([7, 6, 8, 7, 8, 9], tris[6..12]);
        // A wall joins the second vertex pair of one corner to the first pair of the next. Corner
        // 3 owns vertices 16 to 19, so the closing wall takes 18 and 19 and wraps round to 4 and
        // 5.
        Assert.Equal([19, 18, 4, 19, 4, 5], tris[24..30]);
    }

    [Fact]
    public void Corners_are_scaled_by_the_road_width_with_wall_bottoms_at_the_bottom_height()
    {
        var f = new Fixture(squaresX: 5);
        var mesh = MeshOf(CustomMeshGenerator.endMesh(Square(), TopY, BottomY, f.ctx));
        var v = mesh.Vertices;
        Vector3[] corners = [new(0f, TopY, 0f), new(5f, TopY, 0f), new(5f, TopY, 5f), new(0f, TopY, 5f)];
        // Corner k has its wall vertices from 4 + 4k on. The doubled pairs let neighbouring walls
        // meet at the corner without sharing a normal.
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(corners[k], v[k]);
            Assert.Equal(corners[k], v[4 + 4 * k]);
            Assert.Equal(corners[k], v[4 + 4 * k + 2]);
            Assert.Equal(corners[k] with { Y = BottomY }, v[4 + 4 * k + 1]);
            Assert.Equal(corners[k] with { Y = BottomY }, v[4 + 4 * k + 3]);
        }
    }

    [Fact]
    public void Walls_of_a_counter_clockwise_outline_face_outwards()
    {
        var f = new Fixture();
        var mesh = MeshOf(CustomMeshGenerator.endMesh(Square(), TopY, BottomY, f.ctx));
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var centre = new Vector3(2.5f, 0f, 2.5f);
        // The first six indices are the top face, so the walls begin at index 6.
        for (int t = 6; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            // The cross product follows the index order. For the first wall it gives (0, 0, −25),
            // and the wall at z = 0 lies on the −z side of the centre, so the dot product is
            // positive.
            Vector3 normal = Vector3.Cross(b - a, c - a);
            Vector3 outward = (a + b + c) / 3f - centre;
            outward.Y = 0f;
            Assert.True(Vector3.Dot(normal, outward) > 0f, $"wall triangle at {t} faces inwards");
            // A vertical wall has a level normal, so y must vanish.
            Assert.Equal(0f, normal.Y, 5);
        }
    }

    /// <summary>
    /// The inset uv fits 0.2 + 0.6 · u on both axes: 0 becomes 0.2, 1 becomes 0.8 and 0.25 becomes
    /// 0.35. The difference between inset and authored uv spreads over the height of the wall.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.2f, 0.2f)]
    [InlineData(1f, 1f, 0.8f, 0.8f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.35f)]
    public void Top_and_wall_tops_show_the_inset_uv_and_wall_bottoms_the_authored_one(float u, float w, float iu, float iw)
    {
        var f = new Fixture();
        var outline = Square();
        outline.uv[2] = new Vector2(u, w);
        var uv = MeshOf(CustomMeshGenerator.endMesh(outline, TopY, BottomY, f.ctx)).Uv;
        var inset = new Vector2(iu, iw);
        Assert.True(Vector2.Distance(inset, uv[2]) < 1e-6f);
        // Corner 2 starts at 4 + 4 · 2 = 12: tops at 12 and 14, bottoms at 13 and 15.
        Assert.True(Vector2.Distance(inset, uv[4 + 8]) < 1e-6f);
        Assert.True(Vector2.Distance(inset, uv[4 + 8 + 2]) < 1e-6f);
        Assert.Equal(new Vector2(u, w), uv[4 + 8 + 1]);
        Assert.Equal(new Vector2(u, w), uv[4 + 8 + 3]);
    }

    [Fact]
    public void The_structure_gets_a_mesh_collider_instead_of_its_box_and_a_fitted_step_collider()
    {
        var f = new Fixture(squaresX: 5);
        var outline = Square();
        outline.verts[0] = new Vector2(0f, 0.4f);
        var structure = CustomMeshGenerator.endMesh(outline, TopY, BottomY, f.ctx);

        Assert.Null(structure.Transform.Parent);
        // The structure has no parent, so its world pose can be compared directly with the local
        // pose of the template.
        Assert.Equal(f.segment.Transform.LocalPosition, structure.Transform.Position);
        Assert.Equal(f.segment.Transform.LocalRotation, structure.Transform.Rotation);
        Assert.Null(structure.GetComponent<BoxCollider>());
        var mesh = MeshOf(structure);
        // Collider and filter must share one mesh object, so that the shape hit by physics is the
        // shape drawn.
        Assert.Same(mesh, structure.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);

        var step = structure.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!;
        // With the first corner at 0.4, the box centre is expected at 3 + 0.4 − 0.5 = 2.9, and the
        // box spans the road width of 5.
        Assert.Equal(new Vector3(0f, TopY + 0.4f - 0.5f, 0.5f), step.Center);
        Assert.Equal(new Vector3(5f, 0.5f, 1f), step.Size);

        // The template is only copied.
        Assert.NotNull(f.segment.GetComponent<BoxCollider>());
        Assert.Same(f.segmentMesh, f.segment.GetComponent<MeshFilter>()!.SharedMesh);
        // The template's step still has its unit size, so the fitting was done on the copied
        // child.
        Assert.Equal(Vector3.One, f.segment.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void Dancers_stand_on_the_top_in_the_dude_look_and_go_to_the_celebration_in_order()
    {
        var f = new Fixture(squaresX: 5);
        var structure = CustomMeshGenerator.endMesh(Square(dudes: [new(0.5f, 2f), new(0.2f, 0.6f)]), TopY, BottomY, f.ctx);

        Assert.Equal(2, f.dancers.Count);
        // Both coordinates are scaled by the road width: (0.5, 2) becomes x = 2.5 and z = 10. The
        // height is 3 + 0.6 = 3.6 and is not scaled.
        Assert.Equal(new Vector3(2.5f, TopY + Offset, 10f), f.dancers[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(1f, TopY + Offset, 3f), f.dancers[1].Transform.LocalPosition);
        foreach (var d in f.dancers)
        {
            Assert.Same(structure.Transform, d.Transform.Parent);
            Assert.Equal(f.dancer.Transform.LocalRotation, d.Transform.LocalRotation);
            Assert.Equal(f.dancer.Transform.LocalScale, d.Transform.LocalScale);
            var look = d.GetComponentInChildren<SkinnedMeshRenderer>()!;
            // Compares references: the dancer uses the context's material array and mesh
            // themselves, not equal copies.
            Assert.Same(f.mats, look.Materials);
            Assert.Same(f.dudeMesh, look.SharedMesh);
        }
        // The template dancer still has no mesh, which proves that the look was applied to the
        // copies.
        Assert.Null(f.dancer.GetComponentInChildren<SkinnedMeshRenderer>(true)!.SharedMesh);
    }

    [Fact]
    public void Every_confetti_point_gets_one_emitter_at_its_world_position_without_rotation()
    {
        var f = new Fixture(squaresX: 4);
        var structure = CustomMeshGenerator.endMesh(Square(confetti: [new(0.25f, 0.5f), new(1f, 1f)]), TopY, BottomY, f.ctx);

        Assert.Equal(2, f.confetties.Count);
        // Unlike a dancer, confetti stands at the top height without the section offset.
        Assert.Equal(new Vector3(1f, TopY, 2f), f.confetties[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(4f, TopY, 4f), f.confetties[1].Transform.LocalPosition);
        var emitters = new List<Transform>();
        foreach (var child in structure.Transform.Children)
        {
            // Confetti objects hang under the structure too, so the emitters are picked out by
            // name, which the copies keep from their template.
            if (child.GameObject.Name == "confettiEmitter")
            {
                emitters.Add(child);
            }
        }
        Assert.Equal(2, emitters.Count);
        for (int i = 0; i < 2; i++)
        {
            // World positions are compared, and the pairing by index also checks that emitters are
            // created in the order of the outline's confetti points.
            BezierTests.AssertNear(f.confetties[i].Transform.Position, emitters[i].Position);
            // The structure itself is turned by 90 degrees, so an emitter that merely kept a zero
            // local rotation would fail here. A dot product near 1 means almost no world rotation.
            Assert.True(Quaternion.Dot(Quaternion.Identity, emitters[i].Rotation) > 0.99999f);
            Assert.False(f.confetties[i].ActiveSelf);
        }
    }

    [Fact]
    public void Without_dudes_or_confetti_the_platform_stands_alone()
    {
        var f = new Fixture();
        var copied = new List<GameObject>();
        // Replaces the copy function with one that records the template before copying it, so the
        // test sees what endMesh instantiates while still getting a real object.
        f.ctx.instantiatedObject = fab =>
        {
            copied.Add(fab);
            return f.scene.Instantiate(fab);
        };
        var structure = CustomMeshGenerator.endMesh(Square(), TopY, BottomY, f.ctx);
        Assert.Equal([f.segment], copied);
        // The one remaining child is the step that came with the segment.
        Assert.Equal(1, structure.Transform.ChildCount);
        Assert.Empty(f.dancers);
        Assert.Empty(f.confetties);
    }
}
