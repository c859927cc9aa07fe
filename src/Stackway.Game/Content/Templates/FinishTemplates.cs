using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Templates;

/// <summary>The confetti of the finish platform.</summary>
public static class FinishTemplates
{
    /// <summary>
    /// `confetti`: the object a win switches on. Its emitter throws a burst of 120 paper pieces
    /// high into the air each time it is enabled and emits nothing in between; the finish keeps
    /// it switched off until the win.
    /// </summary>
    public static GameObject Confetti() => Paper(
        "Confetti", burst: 120, rate: 0f, upSpeed: 9f, spread: new Vector3(3.5f, 2.5f, 3.5f),
        fall: 4.5f, lifetime: 3.2f, size: 0.16f, spin: 540f, fadeFrom: 0.75f);

    /// <summary>
    /// `confettiEmitter`: a sparse flutter over the finish from the load on, 3 small paper pieces
    /// a second tossed up gently and drifting down slowly while spinning, fading out over the
    /// second half of their 4 s; about a tenth of the win's burst is ever in the air, so the win
    /// stands out against it.
    /// </summary>
    public static GameObject ConfettiEmitter() => Paper(
        "ConfettiEmitter", burst: 0, rate: AmbientRate, upSpeed: 3f, spread: new Vector3(2.5f, 1f, 2.5f),
        fall: 1.2f, lifetime: 4f, size: 0.1f, spin: 540f, fadeFrom: 0.5f);

    /// <summary>Pieces a second of the finish's ambient confetti.</summary>
    public const float AmbientRate = 3f;

    /// <summary>
    /// An object whose emitter plays on enable: <paramref name="burst"/> pieces at once and
    /// <paramref name="rate"/> a second, thrown up at <paramref name="upSpeed"/> (± <paramref name="spread"/>)
    /// and pulled down at <paramref name="fall"/> units/s², in the confetti colours, fully opaque
    /// until <paramref name="fadeFrom"/> of their life and then fading out.
    /// </summary>
    private static GameObject Paper(string name, int burst, float rate, float upSpeed, Vector3 spread, float fall, float lifetime, float size, float spin, float fadeFrom)
    {
        var root = new GameObject(name);
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.PlayOnEnable = true;
        emitter.Burst = burst;
        emitter.Rate = rate;
        emitter.StartVelocity = new Vector3(0f, upSpeed, 0f);
        emitter.VelocitySpread = spread;
        emitter.Gravity = new Vector3(0f, -fall, 0f);
        emitter.Lifetime = lifetime;
        emitter.Size = size;
        emitter.Spin = spin;
        emitter.Palette = TemplateMaterials.ConfettiPalette();
        emitter.AlphaOverLife = new Curve(new CurveKey(0f, 1f), new CurveKey(fadeFrom, 1f), new CurveKey(1f, 0f));
        return root;
    }
}
