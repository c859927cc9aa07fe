using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Rendering;

/// <summary>Emits small coloured quads (confetti): bursts and continuous emission, velocity spread, gravity, spin, lifetime, colour over life.</summary>
public sealed class ParticleEmitter : Component
{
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
    public Mathematics.Curve? AlphaOverLife { get; set; }
}
