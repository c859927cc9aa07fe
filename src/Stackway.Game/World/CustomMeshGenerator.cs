using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;

using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Game.World;

/// <summary>
/// Stateless mesh builders for the road: the slide ribbon, bridge pieces bent along a Bézier
/// curve and the finish platform. Every generated mesh is built by assigning vertices, then
/// triangles, then texture coordinates, then recalculating normals. Authored meshes passed
/// in are copied, never changed.
/// </summary>
public static class CustomMeshGenerator
{
    /// <summary>Inset of the finish outline's texture coordinates on the top face: the top shows the central 0.2 to 0.8 square.</summary>
    private static readonly float sideUV = 0.2f;

    // u of the six cross-section vertices: walls take 0 to 0.125 and 0.875 to 1, the top 0.125 to 0.875.
    private static readonly float[] RibbonU = [0f, 1f, 0.125f, 0.125f, 0.875f, 0.875f];

    /// <summary>
    /// A ribbon swept along <paramref name="points"/> (the centre line of its top surface): a
    /// top face of half-width <paramref name="bounds"/>.x and two side walls reaching
    /// <paramref name="bounds"/>.y below it, open at the bottom and both ends. The
    /// cross-section stays aligned with world x and y whatever the direction of the line.
    /// Six vertices per point (6k … 6k+5: bottom left, bottom right, top left twice, top right
    /// twice); v is the polyline length from the first point divided by
    /// <paramref name="uvStretch"/>. Needs at least one point; one point gives no triangles.
    /// </summary>
    public static Mesh bridgeLikeMesh(Vector2 bounds, float uvStretch, Vector3[] points)
    {
        int n = points.Length;
        var verts = new Vector3[6 * n];
        var tris = new int[18 * (n - 1)];
        var uv = new Vector2[6 * n];
        float length = 0f;
        for (int k = 0; k < n; k++)
        {
            Vector3 p = points[k];
            int b = 6 * k;
            verts[b] = p + new Vector3(-bounds.X, -bounds.Y, 0f);
            verts[b + 1] = p + new Vector3(bounds.X, -bounds.Y, 0f);
            verts[b + 2] = p + new Vector3(-bounds.X, 0f, 0f);
            verts[b + 3] = p + new Vector3(-bounds.X, 0f, 0f);
            verts[b + 4] = p + new Vector3(bounds.X, 0f, 0f);
            verts[b + 5] = p + new Vector3(bounds.X, 0f, 0f);
            if (k >= 1)
            {
                int bp = 6 * (k - 1);
                int t = 18 * (k - 1);
                // Left wall (faces −x), right wall (+x), top face (+y) for a line running in +z.
                tris[t++] = b + 2; tris[t++] = bp + 2; tris[t++] = bp;
                tris[t++] = b + 2; tris[t++] = bp; tris[t++] = b;
                tris[t++] = b + 5; tris[t++] = bp + 1; tris[t++] = bp + 5;
                tris[t++] = b + 5; tris[t++] = b + 1; tris[t++] = bp + 1;
                tris[t++] = b + 3; tris[t++] = bp + 4; tris[t++] = bp + 3;
                tris[t++] = b + 3; tris[t++] = b + 4; tris[t] = bp + 4;
                length += Vector3.Distance(points[k - 1], p);
            }
            float v = length / uvStretch;
            for (int i = 0; i < 6; i++)
            {
                uv[b + i] = new Vector2(RibbonU[i], v);
            }
        }
        var mesh = new Mesh("Ribbon") { Vertices = verts, Triangles = tris, Uv = uv };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// A copy of <paramref name="origMesh"/> (authored along z from 0 to 1) whose vertices
    /// follow the cubic Bézier through the first four <paramref name="bezierPoints"/>: a
    /// vertex at z lands at the curve point for t = (maxT − minT)·z + minT, plus its own
    /// (x, y). The cross-section is moved, not turned, along the curve; t outside [0, 1]
    /// lands on the first or last control point. Bounds, then normals, are recalculated on
    /// the copy; <paramref name="origMesh"/> is left unchanged.
    /// </summary>
    public static Mesh bridgeLikeMesh(Mesh origMesh, Vector3[] bezierPoints, float minT, float maxT)
    {
        var src = origMesh.Vertices;
        var moved = new Vector3[src.Length];
        Vector3 a = bezierPoints[0], b = bezierPoints[1], c = bezierPoints[2], d = bezierPoints[3];
        for (int i = 0; i < src.Length; i++)
        {
            Vector3 v = src[i];
            float t = (maxT - minT) * v.Z + minT;
            moved[i] = Bezier.EvaluateCubic(a, b, c, d, t) + new Vector3(v.X, v.Y, 0f);
        }
        var mesh = origMesh.Copy();
        mesh.Vertices = moved;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Writes one line per vertex of <paramref name="mesh"/> to <paramref name="log"/>, the position in its default text form.</summary>
    public static void printVertsOfMesh(Mesh mesh, Log log)
    {
        foreach (var v in mesh.Vertices)
        {
            log.Write(v.ToString());
        }
    }

    /// <summary>The inset of an outline texture coordinate: u·(1 − 2·sideUV) + (sideUV, sideUV).</summary>
    internal static Vector2 Inset(Vector2 u) => u * (1f - 2f * sideUV) + new Vector2(sideUV, sideUV);

    /// <summary>
    /// The finish structure: the outline of <paramref name="customMesh"/> (in road widths,
    /// scaled by <see cref="EndMeshContext.squaresX"/>) extruded from <paramref name="bottomY"/>
    /// to <paramref name="topY"/>, on a copy of the segment template, with a mesh collider on
    /// its root, its step collider fitted, and its dancers and confetti points as children.
    /// The object is at the template's own placement with no parent.
    ///
    /// Layout for N corners: vertex k is corner k on the top face; N+4k … N+4k+3 are the
    /// wall vertices of corner k (top and bottom of the wall arriving at it, then top and
    /// bottom of the wall leaving it), so no normal is shared across a corner or with the
    /// top. Triangles: <see cref="CustomMesh.tris"/> as given, then two per wall from corner
    /// k to k+1 (the last back to 0); walls face outwards for corners running
    /// counter-clockwise seen from above. No bottom face.
    /// </summary>
    /// <summary>The finish structure for the current scene: templates, road width, dude look and celebration lists of the scene's managers.</summary>
    public static GameObject endMesh(CustomMesh customMesh, float topY, float bottomY)
    {
        var prefabs = PrefabContainer.instance;
        var creator = WorldCreator.instance;
        var player = Player.instance;
        return endMesh(customMesh, topY, bottomY, new EndMeshContext
        {
            scene = prefabs.Scene!,
            instantiatedObject = prefabs.instantiatedObject,
            segment = prefabs.segment,
            dancer = prefabs.dancer,
            confetti = prefabs.confetti,
            confettiEmitter = prefabs.confettiEmitter,
            squaresX = RoadBuilder.instance.squaresX,
            sectionHeightOffset = Towerer.instance.sectionHeightOffset,
            playerMats = creator.playerMats,
            dudeMesh = creator.dudeMesh,
            dancerMeshRenderer = static d => d.GetComponent<DudeComponents>()?.meshRenderer,
            AddDancer = player.AddDancer,
            AddConfetti = player.AddConfetti,
        });
    }

    public static GameObject endMesh(CustomMesh customMesh, float topY, float bottomY, EndMeshContext ctx)
    {
        var structure = ctx.instantiatedObject?.Invoke(ctx.segment) ?? ctx.scene.Instantiate(ctx.segment);
        if (structure.GetComponent<BoxCollider>() is { } rootBox)
        {
            // The mesh collider added below replaces the template's block collider.
            ctx.scene.Destroy(rootBox);
        }

        var outline = customMesh.verts;
        int n = outline.Length;
        float s = ctx.squaresX;
        var verts = new Vector3[5 * n];
        for (int k = 0; k < n; k++)
        {
            var top = new Vector3(outline[k].X * s, topY, outline[k].Y * s);
            var bottom = top with { Y = bottomY };
            verts[k] = top;
            verts[n + 4 * k + 2] = top;
            verts[n + 4 * k] = top;
            verts[n + 4 * k + 3] = bottom;
            verts[n + 4 * k + 1] = bottom;
        }

        var topTris = customMesh.tris;
        var tris = new int[topTris.Length + 6 * n];
        Array.Copy(topTris, tris, topTris.Length);
        int t = topTris.Length;
        for (int k = 0; k < n; k++)
        {
            int next = k + 1 < n ? k + 1 : 0;
            tris[t++] = n + 4 * k + 3;
            tris[t++] = n + 4 * k + 2;
            tris[t++] = n + 4 * next;
            tris[t++] = n + 4 * k + 3;
            tris[t++] = n + 4 * next;
            tris[t++] = n + 4 * next + 1;
        }

        var uv = new Vector2[5 * n];
        for (int k = 0; k < n; k++)
        {
            Vector2 authored = customMesh.uv[k];
            Vector2 inset = Inset(authored);
            uv[n + 4 * k + 2] = inset;
            uv[n + 4 * k] = inset;
            uv[k] = inset;
            uv[n + 4 * k + 3] = authored;
            uv[n + 4 * k + 1] = authored;
        }

        var mesh = new Mesh("FinishStructure") { Vertices = verts, Triangles = tris, Uv = uv };
        structure.GetComponent<MeshFilter>()!.Mesh = mesh;
        mesh.RecalculateNormals();
        structure.AddComponent<MeshCollider>().SharedMesh = mesh;

        // The step collider on the first child: centre and size in the child's local units.
        var stepBox = structure.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!;
        stepBox.Center = new Vector3(0f, topY + outline[0].Y - 0.5f, 0.5f);
        stepBox.Size = new Vector3(s, 0.5f, 1f);

        foreach (var d in customMesh.dudes)
        {
            var dancer = ctx.scene.Instantiate(ctx.dancer, structure.Transform);
            dancer.Transform.LocalPosition = new Vector3(d.X * s, topY + ctx.sectionHeightOffset, d.Y * s);
            if (ctx.dancerMeshRenderer(dancer) is { } look)
            {
                look.Materials = ctx.playerMats;
                look.SharedMesh = ctx.dudeMesh;
            }
            ctx.AddDancer(dancer);
        }

        foreach (var c in customMesh.confetti)
        {
            var confetti = ctx.scene.Instantiate(ctx.confetti, structure.Transform);
            confetti.Transform.LocalPosition = new Vector3(c.X * s, topY, c.Y * s);
            ctx.AddConfetti(confetti);
            ctx.scene.Instantiate(ctx.confettiEmitter, confetti.Transform.Position, Quaternion.Identity, structure.Transform);
        }

        return structure;
    }
}

/// <summary>
/// What <see cref="CustomMeshGenerator.endMesh(CustomMesh, float, float, EndMeshContext)"/>
/// takes from the rest of the game: the scene to build in, the templates, the road width,
/// the standing height of a dude, the dude look, and where dancers and confetti objects are
/// handed over for the end celebration.
/// </summary>
public sealed class EndMeshContext
{
    public required Scene scene;

    /// <summary>Ground block template: a box collider on its root, a mesh holder and renderer, and a first child with a box collider.</summary>
    public required GameObject segment;
    public required GameObject dancer;
    public required GameObject confetti;
    public required GameObject confettiEmitter;

    /// <summary>Road width in world units; the outline's unit.</summary>
    public required int squaresX;

    /// <summary>Height of a standing dude's origin above the surface it stands on.</summary>
    public required float sectionHeightOffset;
    public required Material[] playerMats;
    public required Mesh? dudeMesh;

    /// <summary>Copies a template at its own placement with no parent; a plain scene copy unless set.</summary>
    public Func<GameObject, GameObject>? instantiatedObject;

    /// <summary>The visible mesh renderer of a fresh dancer copy; the first skinned mesh renderer under it unless set.</summary>
    public Func<GameObject, SkinnedMeshRenderer?> dancerMeshRenderer = static d => d.GetComponentInChildren<SkinnedMeshRenderer>(true);

    /// <summary>Receives every dancer, in outline order, after its look is set.</summary>
    public Action<GameObject> AddDancer = static _ => { };

    /// <summary>Receives every confetti object, in outline order, before its emitter is placed (it may deactivate it).</summary>
    public Action<GameObject> AddConfetti = static _ => { };
}
