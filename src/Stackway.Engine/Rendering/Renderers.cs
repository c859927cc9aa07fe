using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh as assigned, possibly shared with other objects. Never edit it in place.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This object's own mesh: the shared mesh is copied on first access, so edits touch only this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is not null && !_ownsMesh)
            {
                _mesh = _mesh.Copy();
                _ownsMesh = true;
            }
            return _mesh;
        }
        set
        {
            _mesh = value;
            _ownsMesh = value is not null;
        }
    }

    protected internal override void OnCopied(Component source)
    {
        // A copied object shares the mesh until it asks for its own.
        _ownsMesh = false;
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>: sub-mesh i with material i
/// (the last material repeats when there are fewer materials than sub-meshes).
/// </summary>
public class MeshRenderer : Component
{
    private Material[] _materials = [];

    /// <summary>The first material; setting it replaces the whole list by this one material.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? [] : [value];
    }

    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    /// <summary>
    /// Hint for batching: a renderer whose object never moves after the level is built may be
    /// merged with others of the same material. Moving it afterwards is still drawn correctly.
    /// </summary>
    public bool Static { get; set; }
}

/// <summary>
/// Draws a mesh whose vertices follow bones: vertex i follows <see cref="Bones"/>[<c>mesh.BoneIndices[i]</c>],
/// placed by that bone's current local-to-world matrix times its bind pose (the inverse of the
/// bone's local-to-mesh placement when the mesh was authored).
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? SharedMesh { get; set; }

    public Transform[] Bones { get; set; } = [];

    /// <summary>Per bone: mesh space → bone space at authoring time.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];
}

/// <summary>A perspective camera. The scene's main camera is <see cref="RenderSystem.MainCamera"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.5f, 0.7f, 0.9f);

    protected internal override void Awake()
    {
        var rs = Scene!.GetSystem<RenderSystem>();
        rs.MainCamera ??= this;
    }

    protected internal override void OnDestroy()
    {
        var rs = Scene!.GetSystem<RenderSystem>();
        if (rs.MainCamera == this)
        {
            rs.MainCamera = null;
        }
    }

    /// <summary>Screen pixel position (origin top-left) to viewport coordinates (0 to 1; origin bottom-left).</summary>
    public static Vector2 ScreenToViewport(Vector2 screen, int screenWidth, int screenHeight) =>
        new(screenWidth > 0 ? screen.X / screenWidth : 0f, screenHeight > 0 ? 1f - screen.Y / screenHeight : 0f);
}

/// <summary>The scene's drawing settings: main camera, linear fog, one sun and ambient light.</summary>
public sealed class RenderSystem : SceneSystem
{
    public Camera? MainCamera { get; set; }

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.7f, 0.85f, 1f);

    /// <summary>Distance from the camera where fog begins, world units.</summary>
    public float FogStart { get; set; } = 30f;

    /// <summary>Distance from the camera where fog is full; nothing beyond it is drawn.</summary>
    public float FogEnd { get; set; } = 120f;

    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public Color SunColor { get; set; } = new(0.75f, 0.72f, 0.65f);
}
