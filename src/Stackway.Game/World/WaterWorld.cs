using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.World;

/// <summary>
/// Low-poly water around the road: a grid of squares (<see cref="squareSize"/> world units)
/// covering the surroundings, corners jittered sideways once per load, heights animated by
/// scrolling Perlin noise: the scroll advances every frame, the mesh follows it in the frames
/// that are drawn (nothing but the picture reads it: the water has no collider), and only in
/// the rows of squares that the drawn view can show: those rows are all that is animated,
/// sent to the GPU and drawn, so a frame costs the same however long the level is. Rows out
/// of sight keep the heights they last had until they come into view. Every triangle has its
/// own three vertices, so the surface is flat-shaded. Frame updates run only after <see cref="Init"/>.
///
/// Mesh layout: square (g, r) owns vertices 6·(r·squaresX + g) … +5 at grid corners
/// (g, r), (g, r+1), (g+1, r), (g+1, r), (g, r+1), (g+1, r+1); the triangle list is the
/// identity; corner (i, j) has uv (i / squaresX, j / squaresY) before jitter.
/// </summary>
public sealed class WaterWorld : World
{
    /// <summary>2π as the single-precision value the jitter angles are drawn up to.</summary>
    private const float FullTurn = 6.2831855f;

    private static readonly SceneSingleton<World> _instance = new();

    /// <summary>The live scene's WaterWorld, published at its start; throws when no live scene has one.</summary>
    public static World instance => _instance.Value;

    /// <summary>Edge length of one grid square, world units.</summary>
    public float squareSize = 1f;

    /// <summary>World distance per unit of noise input.</summary>
    public float noiseScale = 1f;

    /// <summary>Wave height for a noise value of 1, world units.</summary>
    public float yScale = 1f;

    /// <summary>Sideways jitter of every grid corner, as a fraction of <see cref="squareSize"/>.</summary>
    public float randomness;

    public GameObject? water;
    public int squaresX;
    public int squaresY;
    public MeshFilter? filter;

    /// <summary>Scroll of the noise input; +1 per second along its second axis, reset at each load.</summary>
    public Vector2 offset;

    /// <summary>Current vertex positions of the water mesh (the mesh's own array once animated).</summary>
    public Vector3[] verts = [];

    // Every copy of a grid corner has the same x and z, so the noise is sampled once per
    // corner: _cornerSample[c] is one vertex of corner c, _cornerOf[v] the corner of vertex v.
    private int[] _cornerSample = [];
    private int[] _cornerOf = [];
    private float[] _cornerHeight = [];
    private bool _wavesBehind;
    private int _wavesFrom, _wavesTo;
    private RenderSystem? _renderSystem;
    private MeshRenderer? _renderer;
    private Action? _applyWaves;

    // Kept from load to load: a reload of a grid of the same size refills them instead of
    // allocating a new mesh (a level's water is megabytes) and new GPU buffers for it.
    // _meshVerts is the array the mesh is generated into; it is never the one in verts.
    private Mesh? _mesh;
    private Vector3[] _meshVerts = [];
    private (int X, int Y) _cornerMapSize = (-1, -1);

    protected override void Start()
    {
        _instance.Publish(this);
        Enabled = false;
        _applyWaves = ApplyWaves;
        _renderSystem = Scene!.GetSystem<RenderSystem>();
        _renderSystem.AddBeforeDraw(_applyWaves);
    }

    protected override void OnDestroy()
    {
        if (_applyWaves is not null && Scene is { } scene)
        {
            scene.FindSystem<RenderSystem>()?.RemoveBeforeDraw(_applyWaves);
        }
    }

    public override void Init() => Enabled = true;

    public override void Reload(Vector2 size_2D)
    {
        Vector3 e = sizeToViewSize(size_2D);
        squaresX = (int)MathF.Ceiling(e.X / squareSize) - 1;
        squaresY = (int)MathF.Ceiling(e.Z / squareSize) - 1;
        water = Scene!.CreateObject("Water");
        water.Transform.Position = new Vector3(-squaresX * squareSize * 0.5f, 0f, 0f);
        filter = water.AddComponent<MeshFilter>();
        filter.Mesh = GenerateWaterMesh();
        _renderer = water.AddComponent<MeshRenderer>();
        _renderer.Material = WorldCreator.instance.colorProfile.water.waterMat;
        offset = Vector2.Zero;
        _wavesBehind = false;
        _wavesFrom = _wavesTo = 0;
        var generated = filter.Mesh!.Vertices;
        if (verts.Length != generated.Length || ReferenceEquals(verts, generated))
        {
            verts = new Vector3[generated.Length];
        }
        Array.Copy(generated, verts, generated.Length);
        if (_cornerMapSize != (squaresX, squaresY))
        {
            _cornerMapSize = (squaresX, squaresY);
            BuildCornerMap();
        }
    }

    private void BuildCornerMap()
    {
        int sx = squaresX, sy = squaresY;
        int corners = sx > 0 && sy > 0 ? (sx + 1) * (sy + 1) : 0;
        _cornerSample = new int[corners];
        _cornerOf = new int[6 * sx * sy];
        _cornerHeight = new float[corners];
        (int di, int dj)[] at = [(0, 0), (0, 1), (1, 0), (1, 0), (0, 1), (1, 1)];
        for (int r = 0; r < sy; r++)
        {
            for (int g = 0; g < sx; g++)
            {
                for (int k = 0; k < 6; k++)
                {
                    int v = 6 * (r * sx + g) + k;
                    int c = (r + at[k].dj) * (sx + 1) + g + at[k].di;
                    _cornerOf[v] = c;
                    _cornerSample[c] = v;
                }
            }
        }
    }

    public override void Clear()
    {
        if (water is not null)
        {
            Scene!.Destroy(water);
        }
    }

    /// <summary>
    /// The flat grid of <see cref="squaresX"/> × <see cref="squaresY"/> squares with every
    /// corner moved by (cos a, 0, sin a)·randomness·squareSize, one angle a drawn in [0, 2π]
    /// per corner, rows j = 0 … squaresY outer, columns i = 0 … squaresX inner. All copies of
    /// a corner move together, so the grid stays closed.
    /// </summary>
    public Mesh GenerateWaterMesh()
    {
        int sx = squaresX, sy = squaresY;
        int count = 6 * sx * sy;
        // The grid of the last load again (same squares): its arrays are refilled, its triangle
        // list and uvs are the same as before.
        bool same = _mesh is { } last && last.VertexCount == count && _cornerMapSize == (sx, sy) && _meshVerts.Length == count;
        if (!same || ReferenceEquals(_meshVerts, verts))
        {
            _meshVerts = new Vector3[count];
        }
        var v = _meshVerts;
        var tris = same ? _mesh!.Triangles : new int[count];
        var uv = same ? _mesh!.Uv : new Vector2[count];
        for (int r = 0; r < sy; r++)
        {
            for (int g = 0; g < sx; g++)
            {
                int b = 6 * (r * sx + g);
                SetCorner(v, uv, b, g, r);
                SetCorner(v, uv, b + 1, g, r + 1);
                SetCorner(v, uv, b + 2, g + 1, r);
                SetCorner(v, uv, b + 3, g + 1, r);
                SetCorner(v, uv, b + 4, g, r + 1);
                SetCorner(v, uv, b + 5, g + 1, r + 1);
                for (int k = 0; k < 6; k++)
                {
                    tris[b + k] = b + k;
                }
            }
        }

        // Each corner's copies are found from the squares around it (at most six vertices),
        // which moves exactly the vertices a search by position would find, in linear time.
        var random = Scene!.Random;
        float reach = randomness * squareSize;
        for (int j = 0; j <= sy; j++)
        {
            for (int i = 0; i <= sx; i++)
            {
                float a = random.Range(0f, FullTurn);
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * reach;
                if (i < sx && j < sy)
                {
                    v[6 * (j * sx + i)] += d;
                }
                if (i < sx && j >= 1)
                {
                    int b = 6 * ((j - 1) * sx + i);
                    v[b + 1] += d;
                    v[b + 4] += d;
                }
                if (i >= 1 && j < sy)
                {
                    int b = 6 * (j * sx + i - 1);
                    v[b + 2] += d;
                    v[b + 3] += d;
                }
                if (i >= 1 && j >= 1)
                {
                    v[6 * ((j - 1) * sx + i - 1) + 5] += d;
                }
            }
        }

        var mesh = same ? _mesh! : new Mesh("Water");
        mesh.Vertices = v;
        if (!same)
        {
            mesh.Triangles = tris;
            mesh.Uv = uv;
        }
        // No normals are worked out here: the frames animate the rows they show, normals
        // included, before each draw, and draw no others (every row when no view limits them).
        // A new mesh gets a normal array of its size to be filled in; a reused one keeps its own.
        if (mesh.Normals.Length != count)
        {
            mesh.Normals = new Vector3[count];
        }
        _mesh = mesh;
        return mesh;
    }

    private void SetCorner(Vector3[] v, Vector2[] uv, int index, int i, int j)
    {
        v[index] = new Vector3(i * squareSize, 0f, j * squareSize);
        uv[index] = new Vector2(i / (float)squaresX, j / (float)squaresY);
    }

    protected override void Update()
    {
        offset += new Vector2(0f, 1f) * Scene!.Time.DeltaTime;
        _wavesBehind = true;
    }

    /// <summary>
    /// One frame of waves after <paramref name="dt"/> seconds: the noise scrolls, every vertex
    /// gets height Perlin(x / noiseScale + offset.x, z / noiseScale + offset.y)·yScale (x and z
    /// keep their jittered values), normals follow. Allocates nothing: the mesh keeps using
    /// <see cref="verts"/> and its normal array.
    /// </summary>
    internal void AnimateWaves(float dt)
    {
        offset += new Vector2(0f, 1f) * dt;
        _wavesBehind = true;
        ApplyWaves();
    }

    /// <summary>Brings the mesh up to the scroll of the last frame, when it has moved since the last call (before a frame is drawn).</summary>
    public void ApplyWaves()
    {
        if (filter is null || water is null)
        {
            return;
        }
        int r0 = 0, r1 = squaresY;
        var view = _renderSystem?.View;
        if (view is not null)
        {
            VisibleRows(view, out r0, out r1);
        }
        // A frame showing rows the last frame did not (the camera moved on) needs them even when the scroll stood still.
        if (!_wavesBehind && r0 >= _wavesFrom && r1 <= _wavesTo)
        {
            SetDrawRange(view is null, r0, r1);
            return;
        }
        _wavesBehind = false;
        _wavesFrom = r0;
        _wavesTo = r1;
        var mesh = filter.Mesh!;
        var v = verts;
        if (!ReferenceEquals(mesh.Vertices, v))
        {
            mesh.Vertices = v;
        }
        if (r1 <= r0)
        {
            SetDrawRange(view is null, r0, r1);
            return;
        }
        int sx = squaresX;
        float scale = noiseScale, ox = offset.X, oy = offset.Y, ys = yScale;
        var sample = _cornerSample;
        var height = _cornerHeight;
        // Corner rows r0 … r1 hold every corner of square rows r0 … r1 − 1.
        for (int c = r0 * (sx + 1), cEnd = (r1 + 1) * (sx + 1); c < cEnd; c++)
        {
            Vector3 p = v[sample[c]];
            height[c] = Perlin.Noise(p.X / scale + ox, p.Z / scale + oy) * ys;
        }
        var cornerOf = _cornerOf;
        int first = 6 * r0 * sx, end = 6 * r1 * sx;
        for (int i = first; i < end; i++)
        {
            v[i].Y = height[cornerOf[i]];
        }
        if (first == 0 && end == v.Length)
        {
            mesh.RecalculateNormals();
        }
        else
        {
            mesh.RecalculateNormals(first, end - first);
        }
        SetDrawRange(view is null, r0, r1);
    }

    /// <summary>
    /// The square rows [<paramref name="r0"/>, <paramref name="r1"/>) that the view can show:
    /// those reaching into the part of the view between the lowest and the highest wave
    /// (noise in about [0, 1] times <see cref="yScale"/>, with room to spare), jitter included.
    /// </summary>
    private void VisibleRows(ViewVolume view, out int r0, out int r1)
    {
        Vector3 at = water!.Transform.Position;
        float wave = MathF.Abs(yScale);
        if (!view.LayerExtent(at.Y - 0.5f * wave, at.Y + 1.5f * wave, out var extent) || squareSize <= 0f)
        {
            r0 = r1 = 0;
            return;
        }
        float reach = MathF.Abs(randomness * squareSize);
        float from = (extent.Min.Z - reach - at.Z) / squareSize, to = (extent.Max.Z + reach - at.Z) / squareSize;
        r0 = (int)Math.Clamp(MathF.Floor(from), 0f, squaresY);
        r1 = (int)Math.Clamp(MathF.Floor(to) + 1f, 0f, squaresY);
        if (r1 < r0)
        {
            r1 = r0;
        }
    }

    private void SetDrawRange(bool whole, int r0, int r1)
    {
        if (_renderer is null)
        {
            return;
        }
        if (whole)
        {
            _renderer.DrawRange = null;
            return;
        }
        int first = 6 * r0 * squaresX, count = 6 * (r1 - r0) * squaresX;
        _renderer.DrawRange = new MeshRange(first, count, first, count);
    }
}
