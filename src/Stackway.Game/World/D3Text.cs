using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Game.World;

/// <summary>
/// Builds solid 3D text meshes from the letter meshes of <see cref="fontFBX"/>. Letters are
/// authored in letter units with x along the text, y up, the front face at z = 0 (within
/// <see cref="baseGroupZGap"/>) and the back face at any other z. The font's shared meshes
/// are copied, never changed.
/// </summary>
public sealed class D3Text : Component
{
    public const string NotFoundLine = "ERROR: OBJECT NOT FOUND!";

    private static readonly SceneSingleton<D3Text> _instance = new();

    /// <summary>The live scene's D3Text, published at its start; throws when no live scene has one.</summary>
    public static D3Text instance => _instance.Value;

    /// <summary>Pen advance of a space, letter units.</summary>
    public float spaceWidth = 8f;

    /// <summary>Extra pen advance after every letter, letter units.</summary>
    public float letterGapWidth = 1f;

    /// <summary>Letter vertices farther than this from z = 0 are the back of the letter.</summary>
    public float baseGroupZGap = 0.01f;

    /// <summary>The font: one child per character, named by the one-character string, holding that letter's mesh.</summary>
    public GameObject? fontFBX;

    protected override void Start() => _instance.Publish(this);

    /// <summary>
    /// One mesh holding <paramref name="text"/> set from left to right: each letter's leftmost
    /// point sits at the pen, x and y are scaled by <paramref name="size"/>, the front stays
    /// at z ≈ 0 and the back moves to −<paramref name="depth"/>. The pen advances by the
    /// letter's stored width (its mesh bounds in x) plus <see cref="letterGapWidth"/>, or by
    /// <see cref="spaceWidth"/> for a space. Every letter is placed with this object's
    /// local-to-world matrix; all go into one sub-mesh. A character the font lacks is logged
    /// by <see cref="meshByName"/> and skipped: no geometry, no pen advance. Empty text gives
    /// an empty mesh.
    /// </summary>
    public Mesh GenerateTextMesh(string text, float size, float depth)
    {
        var entries = new CombineInstance[text.Length];
        Matrix4x4 placement = Transform.LocalToWorldMatrix;
        float pen = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == ' ')
            {
                pen += spaceWidth;
                continue;
            }
            var letter = meshByName(ch.ToString());
            if (letter is null)
            {
                continue;
            }
            var copy = letter.Copy();
            float left = mostLeftVert(copy);
            var verts = copy.Vertices;
            var moved = new Vector3[verts.Length];
            for (int v = 0; v < verts.Length; v++)
            {
                Vector3 p = verts[v];
                float z = MathF.Abs(p.Z) > baseGroupZGap ? -depth : p.Z;
                moved[v] = new Vector3((pen + p.X - left) * size, p.Y * size, z);
            }
            copy.Vertices = moved;
            float width = letter.Bounds.Size.X;
            entries[i] = new CombineInstance(copy, placement);
            pen += width + letterGapWidth;
        }
        var mesh = new Mesh("Text " + text);
        mesh.CombineMeshes(entries, mergeSubMeshes: true);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The shared mesh of the first font child named exactly <paramref name="name"/>; logs "ERROR: OBJECT NOT FOUND!" and answers null without one.</summary>
    public Mesh? meshByName(string name)
    {
        if (fontFBX is not null)
        {
            foreach (var child in fontFBX.Transform.Children)
            {
                if (child.GameObject.Name == name)
                {
                    return child.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
                }
            }
        }
        Scene?.Log.Write(NotFoundLine);
        return null;
    }

    /// <summary>The smallest vertex x of <paramref name="mesh"/>; 3.4028235e38 (the largest finite float) without vertices.</summary>
    public static float mostLeftVert(Mesh mesh)
    {
        float left = float.MaxValue;
        foreach (var v in mesh.Vertices)
        {
            if (v.X < left)
            {
                left = v.X;
            }
        }
        return left;
    }
}
