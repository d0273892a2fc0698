namespace Coilfall.Tools.SoundGenerator;

/// <summary>A mono float buffer that notes are mixed into; mixing past the end can wrap round for seamless loops.</summary>
internal sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly float[] buffer;
    private readonly bool wrap;

    public Synth(double seconds, bool loop)
    {
        buffer = new float[(int)Math.Round(seconds * SampleRate)];
        wrap = loop;
    }

    public int Length => buffer.Length;

    /// <summary>A note of <paramref name="frequency"/> Hz with a quick attack and an exponential fade.</summary>
    public void Note(double start, double duration, double frequency, double gain, Voice voice, double decay = 6)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        double attack = 0.006;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double envelope = Math.Min(1, t / attack) * Math.Exp(-decay * t);
            // Fade the last 10 ms so no note ends with a click.
            double tail = Math.Min(1, (count - i) / (0.01 * SampleRate));
            double phase = 2 * Math.PI * frequency * t;
            double wave = voice switch
            {
                Voice.Sine => Math.Sin(phase),
                Voice.Pluck => 0.7 * Math.Sin(phase) + 0.2 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase),
                Voice.Bell => 0.6 * Math.Sin(phase) + 0.25 * Math.Sin(2.76 * phase) * Math.Exp(-4 * t) + 0.15 * Math.Sin(5.4 * phase) * Math.Exp(-8 * t),
                _ => 0,
            };
            Add(first + i, (float)(gain * envelope * tail * wave));
        }
    }

    /// <summary>A tone whose frequency glides from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public void Sweep(double start, double duration, double from, double to, double gain, double decay)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(duration * SampleRate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double frequency = from * Math.Pow(to / from, t / duration);
            phase += 2 * Math.PI * frequency / SampleRate;
            double envelope = Math.Min(1, t / 0.004) * Math.Exp(-decay * t) * Math.Min(1, (count - i) / (0.008 * SampleRate));
            Add(first + i, (float)(gain * envelope * Math.Sin(phase)));
        }
    }

    /// <summary>
    /// Soft noise, low-passed, over the whole buffer; seeded so the output is the same on every run. The
    /// first <paramref name="joinSeconds"/> fade in from the noise that would follow the end, so it loops without a seam.
    /// </summary>
    public void LoopedNoise(double gain, double smoothing, int seed, double joinSeconds)
    {
        var random = new Random(seed);
        int join = (int)(joinSeconds * SampleRate);
        var noise = new float[buffer.Length + join];
        double state = 0;
        for (int i = 0; i < noise.Length; i++)
        {
            state += (random.NextDouble() * 2 - 1 - state) * smoothing;
            noise[i] = (float)(gain * state);
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            float value = noise[i];
            if (i < join)
            {
                float w = i / (float)join;
                value = value * w + noise[buffer.Length + i] * (1 - w);
            }
            buffer[i] += value;
        }
    }

    /// <summary>Scales to <paramref name="peak"/> of full range and converts to 16-bit samples.</summary>
    public short[] ToPcm16(double peak = 0.8)
    {
        float max = 1e-6f;
        foreach (float s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        double scale = peak * short.MaxValue / max;
        var samples = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
        {
            samples[i] = (short)Math.Clamp(Math.Round(buffer[i] * scale), short.MinValue, short.MaxValue);
        }
        return samples;
    }

    private void Add(int index, float value)
    {
        if (index >= buffer.Length)
        {
            if (!wrap)
            {
                return;
            }
            index %= buffer.Length;
        }
        buffer[index] += value;
    }
}
