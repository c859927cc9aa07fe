namespace Stackway.Engine.Audio;

/// <summary>A sound made in code: mono PCM samples in [−1, 1] at <see cref="SampleRate"/> samples per second.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Duration in seconds at normal pitch.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (float s in Samples)
            {
                p = MathF.Max(p, MathF.Abs(s));
            }
            return p;
        }
    }

    /// <summary>Root mean square of all samples.</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0)
            {
                return 0f;
            }
            double sum = 0;
            foreach (float s in Samples)
            {
                sum += (double)s * s;
            }
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    /// <summary>The samples as signed 16-bit little-endian PCM (clamped to [−1, 1]).</summary>
    public byte[] ToPcm16()
    {
        var bytes = new byte[Samples.Length * 2];
        for (int i = 0; i < Samples.Length; i++)
        {
            short v = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }
        return bytes;
    }

    /// <summary>A mono 16-bit PCM WAV file of the clip.</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        using var ms = new MemoryStream(44 + pcm.Length);
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + pcm.Length);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(SampleRate);
            w.Write(SampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(pcm.Length);
            w.Write(pcm);
        }
        return ms.ToArray();
    }

    public override string ToString() => Name;
}
