using Stackway.Engine.Audio;
using Stackway.Game.Content.Audio;
using static Stackway.Game.Content.Audio.Synth;

namespace Stackway.Game.Content;

/// <summary>
/// Every sound of the game, synthesised in code: short, soft-edged and level-matched (peaks at
/// most −3 dBFS, the loudest 100 ms of each at about −14 dBFS RMS), mono at 44.1 kHz and the
/// same samples on every run. <see cref="Create"/> gives the whole set keyed by the name of the
/// <c>AudioHandler</c> field each belongs in; the clip's <see cref="AudioClip.Name"/> is that key.
/// </summary>
public static class Sounds
{
    public const string clickSound = nameof(clickSound);
    public const string gemSound = nameof(gemSound);
    public const string hitSound = nameof(hitSound);
    public const string addSound = nameof(addSound);
    public const string loseSound = nameof(loseSound);
    public const string confettiLong_Sound = nameof(confettiLong_Sound);
    public const string confettiShort_Sound = nameof(confettiShort_Sound);
    public const string normalTerrain = nameof(normalTerrain);
    public const string bridgeTerrain = nameof(bridgeTerrain);
    public const string slideTerrain = nameof(slideTerrain);

    /// <summary>The names of all clips, in the order of the audio handler's fields.</summary>
    public static readonly string[] Names =
    [
        clickSound, gemSound, hitSound, addSound, loseSound, confettiLong_Sound, confettiShort_Sound,
        normalTerrain, bridgeTerrain, slideTerrain,
    ];

    /// <summary>The clips that are meant to loop seamlessly.</summary>
    public static readonly string[] Loops = [slideTerrain];

    /// <summary>All clips by name.</summary>
    public static Dictionary<string, AudioClip> Create()
    {
        var set = new Dictionary<string, AudioClip>(Names.Length);
        foreach (var name in Names)
        {
            set[name] = Create(name);
        }
        return set;
    }

    /// <summary>One clip by name; an unknown name is an error naming it.</summary>
    public static AudioClip Create(string name) => name switch
    {
        clickSound => Clip(name, Click()),
        gemSound => Clip(name, Gem()),
        hitSound => Clip(name, Hit()),
        addSound => Clip(name, Add()),
        loseSound => Clip(name, Lose()),
        confettiLong_Sound => Clip(name, ConfettiLong()),
        confettiShort_Sound => Clip(name, ConfettiShort()),
        normalTerrain => Clip(name, Footstep()),
        bridgeTerrain => Clip(name, BridgeStep()),
        slideTerrain => Clip(name, SlideLoop(), loop: true),
        _ => throw new ArgumentException($"no sound named \"{name}\"", nameof(name)),
    };

    private static AudioClip Clip(string name, float[] samples, bool loop = false)
    {
        if (!loop)
        {
            FadeEdges(samples);
        }
        return new AudioClip(name, Normalize(samples), SampleRate);
    }

    /// <summary>A soft wooden tick: a pitch-dropping tone and a breath of noise, 70 ms.</summary>
    private static float[] Click()
    {
        var s = new float[Samples(0.07f)];
        var noise = new Noise(11);
        var hp = Biquad.HighPass(2500f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            phase += 2 * Math.PI * Glide(t, 1900f, 950f, 0.02f) / SampleRate;
            float tone = MathF.Sin((float)phase) * Env(t, 0.001f, 0.012f);
            float tick = hp.Process(noise.Next()) * Env(t, 0.0005f, 0.003f) * 0.5f;
            s[i] = tone + tick;
        }
        return s;
    }

    /// <summary>A bright two-note chime (E6 then B6) with bell partials, 0.45 s.</summary>
    private static float[] Gem()
    {
        var s = new float[Samples(0.45f)];
        AddBell(s, 1318.5f, 0f, 0.12f, 1f);
        AddBell(s, 1975.5f, 0.07f, 0.14f, 0.9f);
        return s;
    }

    private static void AddBell(float[] s, float f, float start, float decay, float gain)
    {
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i) - start;
            if (t < 0f)
            {
                continue;
            }
            float w = 2f * MathF.PI * f * t;
            s[i] += gain * (MathF.Sin(w) * Env(t, 0.002f, decay)
                + 0.3f * MathF.Sin(w * 2.76f) * Env(t, 0.001f, decay * 0.4f)
                + 0.15f * MathF.Sin(w * 2f) * Env(t, 0.002f, decay * 0.6f));
        }
    }

    /// <summary>A round bonk: a tone gliding from 260 to 70 Hz over a muffled noise burst, 0.3 s.</summary>
    private static float[] Hit()
    {
        var s = new float[Samples(0.3f)];
        var noise = new Noise(23);
        var lp = Biquad.LowPass(1500f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            phase += 2 * Math.PI * Glide(t, 260f, 70f, 0.15f) / SampleRate;
            float body = MathF.Sin((float)phase) * Env(t, 0.002f, 0.08f);
            float burst = lp.Process(noise.Next()) * Env(t, 0.001f, 0.03f) * 0.8f;
            s[i] = Soft(1.6f * (body + burst));
        }
        return s;
    }

    /// <summary>A cheerful rising bloop, 420 to 880 Hz, 0.22 s.</summary>
    private static float[] Add()
    {
        var s = new float[Samples(0.22f)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            phase += 2 * Math.PI * Glide(t, 420f, 880f, 0.12f) / SampleRate;
            float p = (float)phase;
            s[i] = (MathF.Sin(p) + 0.25f * MathF.Sin(2f * p)) * Env(t, 0.005f, 0.07f);
        }
        return s;
    }

    /// <summary>Three falling notes (G4, E4, C4), the last sagging with a wobble: a gentle "oh no", 1.1 s.</summary>
    private static float[] Lose()
    {
        var s = new float[Samples(1.1f)];
        (float F, float Start, float Length)[] notes = [(392f, 0f, 0.28f), (329.6f, 0.28f, 0.28f), (261.6f, 0.56f, 0.54f)];
        foreach (var (f, start, length) in notes)
        {
            double phase = 0;
            int i0 = Samples(start), i1 = Math.Min(s.Length, Samples(start + length));
            bool last = start > 0.5f;
            for (int i = i0; i < i1; i++)
            {
                float t = Time(i - i0);
                float freq = last ? f * (1f - 0.08f * MathF.Min(1f, t / 0.5f)) * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 5.5f * t)) : f;
                phase += 2 * Math.PI * freq / SampleRate;
                float p = (float)phase;
                float tone = MathF.Sin(p) + 0.2f * MathF.Sin(2f * p) + 0.08f * MathF.Sin(3f * p);
                float release = MathF.Min(1f, (length - t) / 0.05f);
                s[i] += tone * Env(t, 0.012f, last ? 0.35f : 0.25f) * release;
            }
        }
        return s;
    }

    /// <summary>A party popper: a soft pop, then a shower of crackles and glints dying away, 0.6 s.</summary>
    private static float[] ConfettiShort()
    {
        var s = new float[Samples(0.6f)];
        var noise = new Noise(41);
        var bp = Biquad.BandPass(1600f, 0.8f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            phase += 2 * Math.PI * Glide(t, 180f, 90f, 0.05f) / SampleRate;
            s[i] = 0.9f * MathF.Sin((float)phase) * Env(t, 0.001f, 0.025f) + bp.Process(noise.Next()) * Env(t, 0.001f, 0.04f) * 1.4f;
        }
        AddCrackles(s, new Noise(43), 0.03f, 0.55f, 90f, 0.6f, static t => MathF.Exp(-t / 0.2f));
        AddShimmer(s, new Noise(47), 0.1f, static t => Env(t - 0.02f, 0.02f, 0.15f));
        return s;
    }

    /// <summary>A steady sparkle of tiny pops and high glints that fades in and out, 2 s (repeated while a win is celebrated).</summary>
    private static float[] ConfettiLong()
    {
        var s = new float[Samples(2f)];
        AddCrackles(s, new Noise(57), 0f, 2f, 70f, 0.5f, Swell);
        AddShimmer(s, new Noise(59), 0.12f, Swell);
        return s;

        static float Swell(float t) => MathF.Min(1f, MathF.Min(t / 0.15f, (2f - t) / 0.6f));
    }

    /// <summary>
    /// Adds crackles from <paramref name="from"/> to <paramref name="to"/> seconds at about
    /// <paramref name="rate"/> per second: each a 2 ms band-passed tick, every fourth a short high glint.
    /// </summary>
    private static void AddCrackles(float[] s, Noise rng, float from, float to, float rate, float gain, Func<float, float> shape)
    {
        float t = from;
        int n = 0;
        while (true)
        {
            t += -MathF.Log(MathF.Max(1e-6f, rng.Next01())) / rate;
            if (t >= to)
            {
                break;
            }
            float amp = gain * shape(t) * (0.4f + 0.6f * rng.Next01());
            int i0 = Samples(t);
            var bp = Biquad.BandPass(2500f + 4000f * rng.Next01(), 3f);
            int len = Samples(0.008f);
            for (int k = 0; k < len && i0 + k < s.Length; k++)
            {
                s[i0 + k] += amp * bp.Process(rng.Next()) * Env(Time(k), 0.0003f, 0.0025f) * 2.5f;
            }
            if (n++ % 4 == 0)
            {
                float f = 3000f + 3000f * rng.Next01();
                int glint = Samples(0.08f);
                for (int k = 0; k < glint && i0 + k < s.Length; k++)
                {
                    float tk = Time(k);
                    s[i0 + k] += amp * 0.35f * MathF.Sin(2f * MathF.PI * f * tk) * Env(tk, 0.001f, 0.02f);
                }
            }
        }
    }

    /// <summary>A bed of airy high noise (a 6 kHz band) under the crackles, shaped over time by <paramref name="shape"/>.</summary>
    private static void AddShimmer(float[] s, Noise rng, float gain, Func<float, float> shape)
    {
        var bp = Biquad.BandPass(6000f, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] += gain * shape(Time(i)) * bp.Process(rng.Next());
        }
    }

    /// <summary>A soft, dull footstep: muffled noise over a low thump, 0.12 s.</summary>
    private static float[] Footstep()
    {
        var s = new float[Samples(0.12f)];
        var noise = new Noise(71);
        var lp = Biquad.LowPass(650f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            s[i] = lp.Process(noise.Next()) * Env(t, 0.002f, 0.025f) * 2.2f + 0.6f * MathF.Sin(2f * MathF.PI * 110f * t) * Env(t, 0.002f, 0.03f);
        }
        return s;
    }

    /// <summary>A hollow wooden knock: resonant noise at 700 and 1400 Hz over a 220 Hz body, 0.16 s.</summary>
    private static float[] BridgeStep()
    {
        var s = new float[Samples(0.16f)];
        var noise = new Noise(83);
        var low = Biquad.BandPass(700f, 6f);
        var high = Biquad.BandPass(1400f, 8f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float x = noise.Next() * Env(t, 0.0005f, 0.01f);
            s[i] = 3f * low.Process(x) + 2f * high.Process(x) + 0.5f * MathF.Sin(2f * MathF.PI * 220f * t) * Env(t, 0.002f, 0.04f);
        }
        return s;
    }

    /// <summary>
    /// A whoosh of band-passed noise with a slow swell, 2 s, seamless as a loop: the last 0.25 s
    /// of noise made past the end is cross-faded (equal power) into the beginning, and the swell
    /// runs a whole number of cycles, so the last sample leads into the first like any other pair.
    /// </summary>
    private static float[] SlideLoop()
    {
        int n = Samples(2f), fade = Samples(0.25f);
        var raw = new float[n + fade];
        var noise = new Noise(97);
        var bp = Biquad.BandPass(900f, 0.6f);
        var lp = Biquad.LowPass(180f);
        for (int i = 0; i < raw.Length; i++)
        {
            float x = noise.Next();
            raw[i] = bp.Process(x) + 0.8f * lp.Process(x);
        }
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = raw[i];
            if (i < fade)
            {
                float g = (i + 0.5f) / fade;
                v = raw[i] * MathF.Sqrt(g) + raw[n + i] * MathF.Sqrt(1f - g);
            }
            float swell = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 2f * i / n);
            s[i] = v * swell;
        }
        return s;
    }
}
