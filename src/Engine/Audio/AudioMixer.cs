namespace MergeRing.Engine;

/// <summary>The enabled sound sources of a runtime, advanced in real time at the end of each frame.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = new();

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Master volume applied by the host's sound device.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void Advance(float realDelta)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(realDelta);
    }
}
