namespace Stackway.Game.Content.Audio;

/// <summary>
/// Small building blocks for the game's synthesised sounds: a seeded noise source, filters,
/// envelopes and level normalisation. Everything is deterministic: the same call gives the
/// same samples on every machine.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>−3 dBFS: the highest peak any clip reaches.</summary>
    public const float PeakTarget = 0.7079458f;

    /// <summary>−14 dBFS: the RMS of every clip's loudest 100 ms, unless the peak limit holds it lower.</summary>
    public const float LoudnessTarget = 0.19952623f;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float Time(int i) => i / (float)SampleRate;

    /// <summary>A xorshift noise source: uniform values in [−1, 1].</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            Step();
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Next01()
        {
            Step();
            return (_state >> 8) / 16777216f;
        }

        private void Step()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
        }
    }

    /// <summary>A second-order filter (RBJ biquad) for band-pass, low-pass and high-pass.</summary>
    public struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static Biquad BandPass(float freq, float q)
        {
            float w = 2f * MathF.PI * freq / SampleRate, alpha = MathF.Sin(w) / (2f * q), a0 = 1f + alpha;
            return new Biquad { _b0 = alpha / a0, _b1 = 0f, _b2 = -alpha / a0, _a1 = -2f * MathF.Cos(w) / a0, _a2 = (1f - alpha) / a0 };
        }

        public static Biquad LowPass(float freq, float q = 0.7071f)
        {
            float w = 2f * MathF.PI * freq / SampleRate, alpha = MathF.Sin(w) / (2f * q), c = MathF.Cos(w), a0 = 1f + alpha;
            return new Biquad { _b0 = (1f - c) / 2f / a0, _b1 = (1f - c) / a0, _b2 = (1f - c) / 2f / a0, _a1 = -2f * c / a0, _a2 = (1f - alpha) / a0 };
        }

        public static Biquad HighPass(float freq, float q = 0.7071f)
        {
            float w = 2f * MathF.PI * freq / SampleRate, alpha = MathF.Sin(w) / (2f * q), c = MathF.Cos(w), a0 = 1f + alpha;
            return new Biquad { _b0 = (1f + c) / 2f / a0, _b1 = -(1f + c) / a0, _b2 = (1f + c) / 2f / a0, _a1 = -2f * c / a0, _a2 = (1f - alpha) / a0 };
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    /// <summary>Linear rise over <paramref name="attack"/> seconds, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Env(float t, float attack, float decay)
    {
        if (t < 0f)
        {
            return 0f;
        }
        float rise = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float fall = t > attack ? MathF.Exp(-(t - attack) / decay) : 1f;
        return rise * fall;
    }

    /// <summary>An exponential glide from f0 to f1 over <paramref name="duration"/> seconds (f1 after that).</summary>
    public static float Glide(float t, float f0, float f1, float duration) =>
        t >= duration ? f1 : f0 * MathF.Pow(f1 / f0, t / duration);

    /// <summary>Fades the first and last <paramref name="seconds"/> linearly from and to silence, so a clip never starts or ends with a step.</summary>
    public static void FadeEdges(float[] s, float seconds = 0.005f)
    {
        int n = Math.Min(Samples(seconds), s.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Scales the clip so that its loudest 100 ms have an RMS of <see cref="LoudnessTarget"/>,
    /// or less where that would push the peak past <see cref="PeakTarget"/>.
    /// </summary>
    public static float[] Normalize(float[] s)
    {
        float peak = 0f;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (peak <= 0f)
        {
            return s;
        }
        int window = Math.Min(Samples(0.1f), s.Length);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
            if (i >= window)
            {
                sum -= (double)s[i - window] * s[i - window];
            }
            if (i >= window - 1)
            {
                best = Math.Max(best, sum);
            }
        }
        float loud = (float)Math.Sqrt(Math.Max(best, 0) / window);
        float gain = MathF.Min(PeakTarget / peak, loud > 0f ? LoudnessTarget / loud : float.MaxValue);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }
        return s;
    }

    /// <summary>Soft saturation that rounds off peaks (adds warmth to thumps).</summary>
    public static float Soft(float x) => MathF.Tanh(x);
}
