/// <summary>Waveforms the synthesiser can play.</summary>
public enum Wave
{
    Sine,
    Triangle,
    /// <summary>A square softened to its first three odd harmonics.</summary>
    SoftSquare,
    /// <summary>A sine with two quieter, slightly inharmonic overtones, like a small bell.</summary>
    Bell,
}

/// <summary>
/// A tiny additive synthesiser that writes notes and noise into one mono buffer. Every sound of
/// the game is made with it at start-up, so the game ships no audio files. It draws its noise
/// from its own fixed sequence, never from the game's random source, so making sounds cannot
/// change a seeded game. With <see cref="Wrap"/> set, notes that run past the end continue at the
/// start, which makes a buffer loop without a seam.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly float[] _buffer;
    private uint _noise = 0x9E3779B9u;

    public Synth(float seconds)
    {
        _buffer = new float[SamplesFor(seconds)];
    }

    /// <summary>How many samples a sound of <paramref name="seconds"/> holds.</summary>
    public static int SamplesFor(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    public bool Wrap { get; init; }

    public float Seconds => (float)_buffer.Length / SampleRate;

    /// <summary>Frequency in hertz of a MIDI note number (69 is the A at 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>
    /// Writes a note starting at <paramref name="at"/> seconds: a linear attack, then an exponential
    /// decay with time constant <paramref name="decay"/>, and a short fade at the end so it never clicks.
    /// With <paramref name="glideTo"/> above 0 the pitch slides there over the note.
    /// </summary>
    public Synth Note(float at, float length, float frequency, float amplitude, Wave wave = Wave.Sine,
        float attack = 0.005f, float decay = float.PositiveInfinity, float glideTo = 0)
    {
        int start = (int)(at * SampleRate);
        int count = (int)(length * SampleRate);
        int fade = Math.Min(count / 2, SampleRate / 100);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / SampleRate;
            float f = glideTo > 0 ? frequency * MathF.Pow(glideTo / frequency, t / length) : frequency;
            phase += Math.Tau * f / SampleRate;
            float env = amplitude * MathF.Min(1, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-t / decay);
            if (i >= count - fade) env *= (float)(count - i) / fade;
            Add(start + i, env * Shape(wave, phase));
        }
        return this;
    }

    /// <summary>
    /// Writes noise through a one-pole low-pass (<paramref name="brightness"/> 1 is raw noise, near 0
    /// a dull rumble), decaying with time constant <paramref name="decay"/>.
    /// </summary>
    public Synth Noise(float at, float length, float amplitude, float brightness, float decay = float.PositiveInfinity, float attack = 0.002f)
    {
        int start = (int)(at * SampleRate);
        int count = (int)(length * SampleRate);
        int fade = Math.Min(count / 2, SampleRate / 100);
        float low = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / SampleRate;
            low += brightness * (NextNoise() - low);
            float env = amplitude * MathF.Min(1, t / attack) * MathF.Exp(-t / decay);
            if (i >= count - fade) env *= (float)(count - i) / fade;
            Add(start + i, env * low);
        }
        return this;
    }

    /// <summary>The finished clip, scaled so that its loudest sample is <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak)
    {
        float max = 0;
        foreach (float s in _buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
        {
            float gain = peak / max;
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= gain;
        }
        return new AudioClip(name, _buffer, SampleRate);
    }

    private void Add(int index, float value)
    {
        if (Wrap) index %= _buffer.Length;
        if ((uint)index < (uint)_buffer.Length) _buffer[index] += value;
    }

    private static float Shape(Wave wave, double phase)
    {
        switch (wave)
        {
            case Wave.Triangle:
                {
                    double x = phase / Math.Tau % 1.0;
                    return (float)(x < 0.5 ? 4 * x - 1 : 3 - 4 * x);
                }
            case Wave.SoftSquare:
                return (float)(Math.Sin(phase) + Math.Sin(3 * phase) / 3 + Math.Sin(5 * phase) / 5);
            case Wave.Bell:
                return (float)(Math.Sin(phase) + 0.35 * Math.Sin(2.76 * phase) + 0.15 * Math.Sin(5.4 * phase));
            default:
                return (float)Math.Sin(phase);
        }
    }

    // xorshift32: a fixed sequence, the same on every machine.
    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2 - 1;
    }
}
