using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Flow;

/// <summary>
/// Turns a part of a waiting pick-up dude to face the runner about the vertical axis. The heading
/// follows from where the runner and the dude stand now, so a stalker that waits a while and then
/// turns again looks as if it had turned all along; <see cref="StalkerBand"/> turns only those
/// near the tower and those the frame being drawn can show.
/// </summary>
public sealed class Stalker : Component
{
    /// <summary>The part that is turned; set in the template.</summary>
    public Transform? stalker;

    // A stalker turns from the frame after it was made, as a frame update would.
    private bool _started;

    protected override void Start() => _started = true;

    /// <summary>The part looks along the ground-plane direction to <paramref name="runner"/>, upright.</summary>
    public void Face(Vector3 runner)
    {
        var part = stalker!;
        Vector3 direction = runner - part.Position;
        direction.Y = 0f;
        part.Rotation = Rotations.LookRotation(direction, Vector3.UnitY);
    }

    internal bool Turns => _started && stalker is not null && IsActiveAndEnabled;
}

/// <summary>
/// The stalkers of a road ordered by z (a road runs along +z). Each frame update turns those
/// within <see cref="Margin"/> of the runner and of the tower's dudes; before each drawn frame
/// the ones its view can show turn too. The rest wait with their last heading: what touches a
/// waiting dude is near the tower, and a frame costs what stands near the runner and in view,
/// not the number of pickups on the road.
/// </summary>
public sealed class StalkerBand
{
    /// <summary>World units along z beyond the runner and the tower's dudes within which every stalker turns.</summary>
    public const float Margin = 12f;

    // Sphere round a dude's position that holds its drawn body, world units (as the view is asked).
    private const float DrawnRadius = 2f;

    private Stalker[] _byZ = [];
    private float[] _z = [];
    private int _count;
    private bool _dirty = true;
    private RenderSystem? _render;

    // Where the runner stood at the last frame update (a drawn frame follows its update).
    private Vector3 _runner;

    /// <summary>The road's list of stalkers changed: ordered again at the next turn.</summary>
    public void Invalidate() => _dirty = true;

    /// <summary>Stalkers turned by the last frame update.</summary>
    public int TurnedLastUpdate { get; private set; }

    /// <summary>The frame update's turn: every stalker within <see cref="Margin"/> along z of <paramref name="runner"/> or of a dude of <paramref name="tower"/>.</summary>
    public void Update(Scene scene, List<Stalker> stalkers, Vector3 runner, List<GameObject> tower)
    {
        Order(stalkers);
        Hook(scene);
        _runner = runner;
        if (_count == 0)
        {
            TurnedLastUpdate = 0;
            return;
        }
        float lo = runner.Z, hi = runner.Z;
        for (int i = 0; i < tower.Count; i++)
        {
            float z = tower[i].Transform.Position.Z;
            if (float.IsFinite(z))
            {
                lo = MathF.Min(lo, z);
                hi = MathF.Max(hi, z);
            }
        }
        TurnedLastUpdate = Turn(runner, lo - Margin, hi + Margin, null);
    }

    private void BeforeDraw()
    {
        if (_count != 0 && _render?.View is { } view && view.ZRange(out float lo, out float hi))
        {
            Turn(_runner, lo - DrawnRadius, hi + DrawnRadius, view);
        }
    }

    private int Turn(Vector3 runner, float lo, float hi, ViewVolume? view)
    {
        int turned = 0;
        for (int i = First(lo); i < _count && _z[i] <= hi; i++)
        {
            var s = _byZ[i];
            if (s.Turns && (view is null || view.Intersects(s.stalker!.Position, DrawnRadius)))
            {
                s.Face(runner);
                turned++;
            }
        }
        return turned;
    }

    // The first index whose z is at least lo.
    private int First(float lo)
    {
        int a = 0, b = _count;
        while (a < b)
        {
            int m = (a + b) >> 1;
            if (_z[m] < lo)
            {
                a = m + 1;
            }
            else
            {
                b = m;
            }
        }
        return a;
    }

    // Waiting dudes stand where the road put them, so their z at the build orders them for good.
    private void Order(List<Stalker> stalkers)
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        if (_byZ.Length < stalkers.Count)
        {
            _byZ = new Stalker[stalkers.Count];
            _z = new float[stalkers.Count];
        }
        _count = 0;
        foreach (var s in stalkers)
        {
            if (s.Exists && s.stalker is { } part)
            {
                _byZ[_count] = s;
                _z[_count] = part.Position.Z;
                _count++;
            }
        }
        Array.Sort(_z, _byZ, 0, _count);
        Array.Clear(_byZ, _count, _byZ.Length - _count);
    }

    // The draw's turn is registered once, with the scene's render system (a headless scene has none or never draws).
    private void Hook(Scene scene)
    {
        if (_render is not null)
        {
            return;
        }
        _render = scene.FindSystem<RenderSystem>();
        _render?.AddBeforeDraw(BeforeDraw);
    }
}
