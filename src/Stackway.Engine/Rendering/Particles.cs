using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;

namespace Stackway.Engine.Rendering;

/// <summary>
/// Emits small coloured quads (confetti): bursts and continuous emission, velocity spread, gravity, spin, lifetime, colour over life.
/// Particles live in world space: once emitted they no longer follow the emitter. The particle
/// arrays are allocated once (<see cref="Capacity"/>); emission beyond it is dropped, so a
/// running emitter allocates nothing. Random draws come from the scene's generator, so a seeded
/// scene replays the same particles. Particles advance after the frame updates, with scaled time.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Vector3[] _position = [];
    private Vector3[] _velocity = [];
    private Quaternion[] _rotation = [];
    private Vector3[] _spinAxis = [];
    private float[] _spinRate = [];
    private float[] _age = [];
    private float[] _life = [];
    private Color[] _color = [];
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private bool _playing;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public Vector3 StartVelocity { get; set; } = new(0f, 6f, 0f);

    /// <summary>Random spread added to each axis of the start velocity, ± this much.</summary>
    public Vector3 VelocitySpread { get; set; } = new(2f, 2f, 2f);

    /// <summary>Gravity acting on particles, world units per second squared (negative y falls).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -6f, 0f);

    public float Lifetime { get; set; } = 2.5f;

    /// <summary>Edge length of a particle quad, world units.</summary>
    public float Size { get; set; } = 0.12f;

    /// <summary>Maximum spin, degrees per second (each particle draws its own).</summary>
    public float Spin { get; set; } = 360f;

    public Color[] Palette { get; set; } = [Color.White];

    /// <summary>Opacity over normalised life (0 to 1); null keeps full opacity.</summary>
    public Curve? AlphaOverLife { get; set; }

    /// <summary>Random offset of the spawn point from the emitter, ± this much on each world axis.</summary>
    public Vector3 SpawnExtents { get; set; }

    /// <summary>Velocity lost per second, as a fraction (air drag; confetti flutters down slowly with some).</summary>
    public float Drag { get; set; }

    /// <summary>Seconds of continuous emission after playing starts; 0 emits until stopped.</summary>
    public float Duration { get; set; }

    /// <summary>Camera-facing quads turned in the screen plane; otherwise quads spin freely in 3D (confetti).</summary>
    public bool Billboard { get; set; }

    /// <summary>Most particles alive at once; 0 sizes it from burst, rate and lifetime.</summary>
    public int MaxParticles { get; set; }

    /// <summary>Particles the arrays hold (allocated when the emitter is first enabled).</summary>
    public int Capacity => _position.Length;

    public int ParticleCount => _count;

    public bool IsPlaying => _playing;

    /// <summary>World positions of the live particles, for the renderer; valid until the next update.</summary>
    public ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, _count);

    /// <summary>Spins of the live particles, for the renderer; valid until the next update.</summary>
    public ReadOnlySpan<Quaternion> Rotations => _rotation.AsSpan(0, _count);

    /// <summary>Palette colours of the live particles, for the renderer; valid until the next update.</summary>
    public ReadOnlySpan<Color> Colors => _color.AsSpan(0, _count);

    internal ReadOnlySpan<float> Ages => _age.AsSpan(0, _count);

    internal ReadOnlySpan<float> Lives => _life.AsSpan(0, _count);

    /// <summary>Opacity of particle <paramref name="i"/> now, from <see cref="AlphaOverLife"/> and its palette colour.</summary>
    public float AlphaOf(int i)
    {
        float a = _color[i].A;
        if (AlphaOverLife is { } curve)
        {
            float life = _life[i] > 0f ? _age[i] / _life[i] : 1f;
            a *= Math.Clamp(curve.Evaluate(life), 0f, 1f);
        }
        return a;
    }

    /// <summary>Position, rotation and colour (alpha from <see cref="AlphaOf"/>) of live particle <paramref name="i"/>.</summary>
    public void GetParticle(int i, out Vector3 position, out Quaternion rotation, out Color color)
    {
        position = _position[i];
        rotation = _rotation[i];
        color = _color[i].WithAlpha(AlphaOf(i));
    }

    /// <summary>Starts emitting: the burst at once, then <see cref="Rate"/> per second.</summary>
    public void Play()
    {
        EnsureCapacity();
        _playing = true;
        _playTime = 0f;
        _emitDebt = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var rng = Scene?.Random;
        if (rng is null)
        {
            return;
        }
        Vector3 origin = Transform.Position;
        Quaternion rot = Transform.Rotation;
        var palette = Palette;
        for (int k = 0; k < count && _count < _position.Length; k++)
        {
            int i = _count++;
            Vector3 ext = SpawnExtents;
            _position[i] = origin + new Vector3(rng.Range(-ext.X, ext.X), rng.Range(-ext.Y, ext.Y), rng.Range(-ext.Z, ext.Z));
            Vector3 spread = VelocitySpread;
            Vector3 v = StartVelocity + new Vector3(rng.Range(-spread.X, spread.X), rng.Range(-spread.Y, spread.Y), rng.Range(-spread.Z, spread.Z));
            _velocity[i] = Vector3.Transform(v, rot);
            Vector3 axis = new(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            _spinAxis[i] = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitY;
            _spinRate[i] = rng.Range(-Spin, Spin) * Mathx.Deg2Rad;
            _rotation[i] = Quaternion.CreateFromAxisAngle(_spinAxis[i], rng.Range(0f, MathF.PI * 2f));
            _age[i] = 0f;
            _life[i] = MathF.Max(Lifetime, 1e-3f);
            _color[i] = palette.Length > 0 ? palette[rng.Range(0, palette.Length)] : Color.White;
        }
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits what the rate owes; called by the scene after the frame updates.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        Vector3 g = Gravity;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                // Swap the last live particle into this slot; order does not matter for drawing.
                int last = --_count;
                _position[i] = _position[last];
                _velocity[i] = _velocity[last];
                _rotation[i] = _rotation[last];
                _spinAxis[i] = _spinAxis[last];
                _spinRate[i] = _spinRate[last];
                _age[i] = _age[last];
                _life[i] = _life[last];
                _color[i] = _color[last];
                continue;
            }
            _velocity[i] = (_velocity[i] + g * dt) * keep;
            _position[i] += _velocity[i] * dt;
            _rotation[i] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(_spinAxis[i], _spinRate[i] * dt) * _rotation[i]);
            i++;
        }
        if (_playing)
        {
            _playTime += dt;
            if (Duration > 0f && _playTime >= Duration)
            {
                _playing = false;
                return;
            }
            _emitDebt += Rate * dt;
            int n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                Emit(n);
            }
        }
    }

    private void EnsureCapacity()
    {
        int cap = MaxParticles > 0 ? MaxParticles : Math.Max(16, Burst + (int)MathF.Ceiling(Rate * MathF.Max(Lifetime, 0f) * 1.25f) + 8);
        if (_position.Length >= cap)
        {
            return;
        }
        Array.Resize(ref _position, cap);
        Array.Resize(ref _velocity, cap);
        Array.Resize(ref _rotation, cap);
        Array.Resize(ref _spinAxis, cap);
        Array.Resize(ref _spinRate, cap);
        Array.Resize(ref _age, cap);
        Array.Resize(ref _life, cap);
        Array.Resize(ref _color, cap);
    }

    protected internal override void OnEnable()
    {
        EnsureCapacity();
        Scene?.GetSystem<RenderSystem>().Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Scene?.FindSystem<RenderSystem>()?.Remove(this);
        _playing = false;
        _count = 0;
    }

    protected internal override void OnCopied(Component source)
    {
        _count = 0;
        _playing = false;
        _emitDebt = 0f;
    }
}
