using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Flow;

namespace Stackway.Game.Tests.Content.Templates;

/// <summary>One set of templates shared by the read-only tests, and geometry helpers.</summary>
internal static class TemplateTestKit
{
    private static readonly Lazy<PrefabContainer> Shared = new(() => PrefabContainer.Create(new GameObject("Registry")));

    /// <summary>Templates that tests only read or copy (never change).</summary>
    public static PrefabContainer Registry => Shared.Value;

    public static GameObject Template(string field)
    {
        foreach (var (name, template) in Registry.AllTemplates())
        {
            if (name == field)
            {
                return template;
            }
        }
        throw new ArgumentException($"no template field \"{field}\"");
    }

    /// <summary>World-space axis-aligned bounds of an enabled box or sphere collider (null for other kinds).</summary>
    public static (Vector3 Min, Vector3 Max)? WorldBounds(Collider c)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                for (int i = 0; i < 8; i++)
                {
                    var corner = box.Center + box.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                    var w = t.TransformPoint(corner);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
                return (min, max);
            }
            case SphereCollider sphere:
            {
                var s = t.LossyScale;
                float r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                var c0 = t.TransformPoint(sphere.Center);
                return (c0 - new Vector3(r), c0 + new Vector3(r));
            }
            case CapsuleCollider capsule:
            {
                // Upright and unrotated: a box of the capsule's radius around its axis.
                var s = t.LossyScale;
                float r = capsule.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                float h = MathF.Max(capsule.Height * MathF.Abs(s.Y), 2f * r) * 0.5f;
                var c0 = t.TransformPoint(capsule.Center);
                return (c0 - new Vector3(r, h, r), c0 + new Vector3(r, h, r));
            }
            default:
                return null;
        }
    }

    public static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

    /// <summary>Every mesh a renderer of the object tree draws, with the renderer.</summary>
    public static List<(MeshRenderer Renderer, Mesh Mesh)> RenderedMeshes(GameObject root)
    {
        var list = new List<(MeshRenderer, Mesh)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            Mesh? mesh = r is SkinnedMeshRenderer s ? s.SharedMesh : r.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is not null)
            {
                list.Add((r, mesh));
            }
        }
        return list;
    }

    /// <summary>The face normal (b − a) × (c − a) of triangle <paramref name="i"/> of a triangle list.</summary>
    public static Vector3 FaceNormal(Vector3[] v, int[] tris, int i) =>
        Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
}
