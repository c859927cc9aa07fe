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
    public static GameObject Confetti()
    {
        var root = new GameObject("Confetti");
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.PlayOnEnable = true;
        emitter.Burst = 120;
        emitter.Rate = 0f;
        emitter.StartVelocity = new Vector3(0f, 9f, 0f);
        emitter.VelocitySpread = new Vector3(3.5f, 2.5f, 3.5f);
        emitter.Gravity = new Vector3(0f, -4.5f, 0f);
        emitter.Lifetime = 3.2f;
        emitter.Size = 0.16f;
        emitter.Spin = 540f;
        emitter.Palette = TemplateMaterials.ConfettiPalette();
        emitter.AlphaOverLife = new Curve(new CurveKey(0f, 1f), new CurveKey(0.75f, 1f), new CurveKey(1f, 0f));
        return root;
    }

    /// <summary>
    /// `confettiEmitter`: a steady shower over the finish, 30 paper pieces a second tossed up
    /// gently and fluttering down slowly while spinning, fading out at the end of their 4 s.
    /// </summary>
    public static GameObject ConfettiEmitter()
    {
        var root = new GameObject("ConfettiEmitter");
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.PlayOnEnable = true;
        emitter.Burst = 0;
        emitter.Rate = 30f;
        emitter.StartVelocity = new Vector3(0f, 4.5f, 0f);
        emitter.VelocitySpread = new Vector3(2.5f, 1.5f, 2.5f);
        emitter.Gravity = new Vector3(0f, -1.6f, 0f);
        emitter.Lifetime = 4f;
        emitter.Size = 0.13f;
        emitter.Spin = 720f;
        emitter.Palette = TemplateMaterials.ConfettiPalette();
        emitter.AlphaOverLife = new Curve(new CurveKey(0f, 1f), new CurveKey(0.8f, 1f), new CurveKey(1f, 0f));
        return root;
    }
}
