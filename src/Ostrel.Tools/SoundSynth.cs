namespace Ostrel.Tools;

/// <summary>
/// The game's sound effects, made from oscillators, noise and envelopes so that the project
/// owns them outright. Each sound is a pure function of its name: the noise comes from a fixed
/// seed, so running the command again writes the same bytes.
/// </summary>
public static class SoundSynth
{
    /// <summary>The sounds by content name (under Sounds/), each with a line on what it is for.</summary>
    public static readonly (string Name, string Use, Func<float[]> Make)[] Sounds =
    {
        ("Strike", "a weapon swung", Strike),
        ("Hit", "a blow that lands on a body", Hit),
        ("Fall", "a body going down", Fall),
        ("Explosion", "an explosion", Explosion),
        ("Win", "a stage won", Win),
        ("Lose", "a stage lost", Lose),
        ("Tap", "a button pressed", Tap),
    };

    private const float SR = WaveFile.SAMPLE_RATE;

    private static float[] Strike()
    {
        // A whoosh: noise through a band that sweeps upwards, swelling and fading.
        var noise = new Noise(11);
        var o = new float[(int)(0.16f * SR)];
        float low = 0, band = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)o.Length;
            float f = 400f + 2600f * t;
            float k = 2f * MathF.Sin(MathF.PI * f / SR);
            float x = noise.Next();
            low += k * band;
            float high = x - low - 0.6f * band;
            band += k * high;
            o[i] = band * 0.9f * MathF.Sin(MathF.PI * t);
        }
        return Normalize(o, 0.6f);
    }

    private static float[] Hit()
    {
        // A thump: a falling low tone under a short crack of noise.
        var noise = new Noise(23);
        var o = new float[(int)(0.18f * SR)];
        float phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / SR;
            float f = 160f * MathF.Exp(-t * 14f) + 55f;
            phase += 2f * MathF.PI * f / SR;
            float body = MathF.Sin(phase) * MathF.Exp(-t * 22f);
            float crack = noise.Next() * MathF.Exp(-t * 90f) * 0.7f;
            o[i] = body + crack;
        }
        return Normalize(o, 0.8f);
    }

    private static float[] Fall()
    {
        // A body dropping: a sliding tone, then a dull landing.
        var noise = new Noise(37);
        var o = new float[(int)(0.5f * SR)];
        float phase = 0, low = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / SR;
            float slide = 0f;
            if (t < 0.3f)
            {
                phase += 2f * MathF.PI * (320f - 700f * t) / SR;
                slide = MathF.Sin(phase) * 0.35f * (1f - t / 0.3f);
            }
            float land = 0f;
            if (t >= 0.3f)
            {
                float u = t - 0.3f;
                low += 0.08f * (noise.Next() - low);
                land = low * 6f * MathF.Exp(-u * 18f) + MathF.Sin(2f * MathF.PI * 70f * u) * MathF.Exp(-u * 25f);
            }
            o[i] = slide + land;
        }
        return Normalize(o, 0.7f);
    }

    private static float[] Explosion()
    {
        // A blast: low-passed noise with a long tail, and a sub-bass drop under it.
        var noise = new Noise(41);
        var o = new float[(int)(1.0f * SR)];
        float low = 0, low2 = 0, phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / SR;
            float cutoff = 0.25f * MathF.Exp(-t * 3f) + 0.02f;
            low += cutoff * (noise.Next() - low);
            low2 += cutoff * (low - low2);
            phase += 2f * MathF.PI * (60f * MathF.Exp(-t * 2f) + 30f) / SR;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 4f);
            o[i] = (low2 * 4f + MathF.Sin(phase) * 0.6f) * env;
        }
        return Normalize(o, 0.9f);
    }

    private static float[] Win() => Notes(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.11f, 0.45f);

    private static float[] Lose() => Notes(new[] { 392.00f, 311.13f, 261.63f }, 0.2f, 0.5f);

    private static float[] Tap()
    {
        var o = new float[(int)(0.04f * SR)];
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / SR;
            o[i] = MathF.Sin(2f * MathF.PI * 1200f * t) * MathF.Exp(-t * 120f);
        }
        return Normalize(o, 0.4f);
    }

    /// <summary>A little tune: each note a soft square-ish tone, the last one held.</summary>
    private static float[] Notes(float[] frequencies, float step, float lastLength)
    {
        int total = (int)((step * (frequencies.Length - 1) + lastLength) * SR);
        var o = new float[total];
        for (int n = 0; n < frequencies.Length; n++)
        {
            int start = (int)(n * step * SR);
            float length = n == frequencies.Length - 1 ? lastLength : step * 1.6f;
            int count = Math.Min((int)(length * SR), total - start);
            for (int i = 0; i < count; i++)
            {
                float t = i / SR;
                float w = 2f * MathF.PI * frequencies[n] * t;
                float tone = MathF.Sin(w) + 0.3f * MathF.Sin(3f * w) + 0.15f * MathF.Sin(5f * w);
                float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * (3f / length));
                o[start + i] += tone * env * 0.5f;
            }
        }
        return Normalize(o, 0.6f);
    }

    private static float[] Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f) for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        // Short fades at both ends so no sound starts or stops with a click.
        int fade = Math.Min(64, samples.Length / 4);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
        return samples;
    }

    /// <summary>White noise in [-1, 1] from a fixed seed (xorshift).</summary>
    private struct Noise
    {
        private uint _state;
        public Noise(uint seed) => _state = seed * 2654435761u | 1u;
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
