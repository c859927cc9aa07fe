using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Ui.Font;

/// <summary>
/// Solid 3D letters of a <see cref="StrokeFont"/> for text in the world. Each stroke becomes a
/// closed solid: the pen's track (a ribbon of the pen's width with round ends; corners sharper
/// than <see cref="CornerDegrees"/> split it into pieces that overlap in round joints, a whole
/// ellipse a ring, a dot a disc) extruded from the front face at z = 0 to the back face at
/// z = <c>depth</c>. x runs along the text, y up, letter units (cap height 10; the ink starts at half
/// the tracking, not at x = 0). Triangles face outwards by the (b − a) × (c − a) rule: with a
/// positive depth the front face's normal points to −z, towards a viewer at smaller z looking
/// along +z. A negative depth builds the mirror image: the second face lies at z = depth &lt; 0,
/// towards that viewer, and looks at it, while the face at z = 0 looks to +z (still a closed,
/// outward solid).
/// </summary>
public static class LetterMeshes
{
    /// <summary>Turns sharper than this split a stroke into separately capped pieces.</summary>
    public const float CornerDegrees = 35f;

    private const int CapSegments = 10;
    private const int DotSegments = 20;

    /// <summary>
    /// A template object named "Font" with one child per character that has ink, named by the
    /// one-character string, each holding that letter's solid mesh in a <see cref="MeshFilter"/>.
    /// </summary>
    public static GameObject BuildFontTemplate(StrokeFont? font = null, float depth = 1f)
    {
        font ??= StrokeFont.Default;
        var root = new GameObject("Font");
        foreach (var glyph in font.Glyphs)
        {
            if (!glyph.HasInk)
            {
                continue;
            }
            var child = new GameObject(glyph.Char.ToString());
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<MeshFilter>().SharedMesh = BuildMesh(glyph, font.PenRadius, depth);
        }
        return root;
    }

    /// <summary>The solid mesh of one glyph, front face at z = 0, back face at z = <paramref name="depth"/>.</summary>
    public static Mesh BuildMesh(Glyph glyph, float penRadius, float depth = 1f)
    {
        var b = new Builder(depth);
        foreach (var stroke in glyph.StrokeArray)
        {
            var pts = stroke.PointArray;
            if (pts.Length == 1 || (pts.Length == 2 && Vector2.DistanceSquared(pts[0], pts[1]) < 1e-8f))
            {
                AddDot(b, pts[0], penRadius);
            }
            else if (stroke.Closed)
            {
                AddRing(b, pts, penRadius);
            }
            else
            {
                int start = 0;
                for (int i = 1; i < pts.Length - 1; i++)
                {
                    if (TurnDegrees(pts[i - 1], pts[i], pts[i + 1]) > CornerDegrees)
                    {
                        AddRun(b, pts.AsSpan(start, i - start + 1), penRadius);
                        start = i;
                    }
                }
                AddRun(b, pts.AsSpan(start), penRadius);
            }
        }
        var mesh = new Mesh($"Letter {glyph.Char}")
        {
            Vertices = [.. b.Vertices],
        };
        mesh.Triangles = [.. b.Triangles];
        mesh.Uv = new Vector2[mesh.VertexCount];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static float TurnDegrees(Vector2 a, Vector2 b, Vector2 c)
    {
        var u = Vector2.Normalize(b - a);
        var v = Vector2.Normalize(c - b);
        return MathF.Acos(Math.Clamp(Vector2.Dot(u, v), -1f, 1f)) * 180f / MathF.PI;
    }

    private static Vector2 LeftNormal(Vector2 a, Vector2 b)
    {
        var t = Vector2.Normalize(b - a);
        return new Vector2(-t.Y, t.X);
    }

    private static void AddDot(Builder b, Vector2 c, float r)
    {
        var face = new List<Vector2> { c };
        var loop = new List<Vector2>();
        for (int k = 0; k < DotSegments; k++)
        {
            float a = 2f * MathF.PI * k / DotSegments;
            var p = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            face.Add(p);
            loop.Add(p);
        }
        var tris = new List<int>();
        for (int k = 0; k < DotSegments; k++)
        {
            tris.Add(0);
            tris.Add(1 + k);
            tris.Add(1 + (k + 1) % DotSegments);
        }
        b.AddFaces(face, tris);
        b.AddWall(loop, hole: false);
    }

    private static void AddRing(Builder b, Vector2[] pts, float r)
    {
        int n = pts.Length;
        var outer = new List<Vector2>(n);
        var inner = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var m = Miter(LeftNormal(pts[(i - 1 + n) % n], pts[i]), LeftNormal(pts[i], pts[(i + 1) % n]), r);
            outer.Add(pts[i] + m);
            inner.Add(pts[i] - m);
        }
        var face = new List<Vector2>(2 * n);
        face.AddRange(outer);
        face.AddRange(inner);
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            tris.AddRange([i, j, n + j, i, n + j, n + i]);
        }
        b.AddFaces(face, tris);
        // Which offset is the outside depends on the stroke's direction; the larger loop is.
        bool outerIsOuter = MathF.Abs(SignedArea(outer)) >= MathF.Abs(SignedArea(inner));
        b.AddWall(outerIsOuter ? outer : inner, hole: false);
        b.AddWall(outerIsOuter ? inner : outer, hole: true);
    }

    private static Vector2 Miter(Vector2 l0, Vector2 l1, float r)
    {
        var m = l0 + l1;
        if (m.LengthSquared() < 1e-10f)
        {
            return l1 * r;
        }
        m = Vector2.Normalize(m);
        float cos = MathF.Max(Vector2.Dot(m, l1), 0.5f);
        return m * (r / cos);
    }

    private static void AddRun(Builder b, ReadOnlySpan<Vector2> q, float r)
    {
        int n = q.Length - 1;
        var left = new Vector2[n + 1];
        var right = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            var m = i == 0 ? LeftNormal(q[0], q[1]) * r
                : i == n ? LeftNormal(q[n - 1], q[n]) * r
                : Miter(LeftNormal(q[i - 1], q[i]), LeftNormal(q[i], q[i + 1]), r);
            left[i] = q[i] + m;
            right[i] = q[i] - m;
        }
        // Face points: left side, centre line, right side (the centre line meets the cap fans
        // in their centres, so no edge ends in the middle of another), then the two cap fans.
        var face = new List<Vector2>();
        face.AddRange(left);
        face.AddRange(q);
        face.AddRange(right);
        var tris = new List<int>();
        int c0 = n + 1, r0 = 2 * (n + 1);
        for (int i = 0; i < n; i++)
        {
            tris.AddRange([i, i + 1, c0 + i + 1, i, c0 + i + 1, c0 + i]);
            tris.AddRange([c0 + i, c0 + i + 1, r0 + i + 1, c0 + i, r0 + i + 1, r0 + i]);
        }
        var endCap = Cap(q[n], LeftNormal(q[n - 1], q[n]), r);
        var startCap = Cap(q[0], -LeftNormal(q[0], q[1]), r);
        // The caps meet the sides exactly, so faces and walls share their edge points.
        endCap[0] = left[n];
        endCap[^1] = right[n];
        startCap[0] = right[0];
        startCap[^1] = left[0];
        AddFan(face, tris, q[n], endCap);
        AddFan(face, tris, q[0], startCap);
        b.AddFaces(face, tris);

        var loop = new List<Vector2>();
        loop.AddRange(left);
        for (int k = 1; k < endCap.Length - 1; k++)
        {
            loop.Add(endCap[k]);
        }
        for (int i = n; i >= 0; i--)
        {
            loop.Add(right[i]);
        }
        for (int k = 1; k < startCap.Length - 1; k++)
        {
            loop.Add(startCap[k]);
        }
        b.AddWall(loop, hole: false);
    }

    /// <summary>Half circle of radius r around c from the side <paramref name="from"/> (unit length) turning clockwise to its opposite.</summary>
    private static Vector2[] Cap(Vector2 c, Vector2 from, float r)
    {
        var pts = new Vector2[CapSegments + 1];
        float a0 = MathF.Atan2(from.Y, from.X);
        for (int k = 0; k <= CapSegments; k++)
        {
            float a = a0 - MathF.PI * k / CapSegments;
            pts[k] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return pts;
    }

    private static void AddFan(List<Vector2> face, List<int> tris, Vector2 centre, Vector2[] arc)
    {
        int c = face.Count;
        face.Add(centre);
        int first = face.Count;
        face.AddRange(arc);
        for (int k = 0; k < arc.Length - 1; k++)
        {
            tris.AddRange([c, first + k, first + k + 1]);
        }
    }

    private static float SignedArea(List<Vector2> loop)
    {
        float a = 0f;
        for (int i = 0; i < loop.Count; i++)
        {
            var p = loop[i];
            var q = loop[(i + 1) % loop.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    private sealed class Builder(float depth)
    {
        // Mirroring the solid in z (negative depth) turns every triangle inside out; swap back.
        private readonly bool _mirrored = depth < 0f;

        public readonly List<Vector3> Vertices = [];
        public readonly List<int> Triangles = [];

        /// <summary>The front (z = 0, facing −z) and back (z = depth, facing +z) faces of a flat shape.</summary>
        public void AddFaces(List<Vector2> pts, List<int> tris)
        {
            int front = Vertices.Count;
            foreach (var p in pts)
            {
                Vertices.Add(new Vector3(p, 0f));
            }
            int back = Vertices.Count;
            foreach (var p in pts)
            {
                Vertices.Add(new Vector3(p, depth));
            }
            for (int t = 0; t + 2 < tris.Count; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector2 pa = pts[a], pb = pts[b], pc = pts[c];
                float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
                // Degenerate triangles stay: they draw nothing but keep the surface closed.
                if ((cross > 0f) != _mirrored)
                {
                    (b, c) = (c, b); // clockwise in x-right, y-up: the z = 0 face looks to −z (+z when mirrored)
                }
                Triangles.AddRange([front + a, front + b, front + c]);
                Triangles.AddRange([back + a, back + c, back + b]);
            }
        }

        /// <summary>The side wall along a closed outline, facing away from the solid (into the hole for a hole).</summary>
        public void AddWall(List<Vector2> loop, bool hole)
        {
            float area = SignedArea(loop);
            // Walls face the right-hand side of their direction: counter-clockwise for an outline, clockwise around a hole.
            bool reverse = (hole ? area > 0f : area < 0f) != _mirrored;
            int n = loop.Count;
            int z0 = Vertices.Count;
            for (int i = 0; i < n; i++)
            {
                Vertices.Add(new Vector3(loop[reverse ? n - 1 - i : i], 0f));
            }
            int z1 = Vertices.Count;
            for (int i = 0; i < n; i++)
            {
                Vertices.Add(new Vector3(loop[reverse ? n - 1 - i : i], depth));
            }
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Triangles.AddRange([z0 + i, z0 + j, z1 + j, z0 + i, z1 + j, z1 + i]);
            }
        }
    }
}
