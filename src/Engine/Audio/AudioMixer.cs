namespace MergeRing.Engine;

/// <summary>The enabled sound sources of a runtime, advanced in real time at the end of each frame.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = new();

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Master volume applied by the host's sound device.</summary>
    public float MasterVolume { get; set; } = 1f;

    // The enabled sources that are playing: only they move on in time, and most sources of a scene
    // (a pool of effect voices, the music of a closed screen) are silent most frames.
    private readonly List<AudioSource> playing = new();

    internal void Add(AudioSource s)
    {
        sources.Add(s);
        if (s.IsPlaying) playing.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        sources.Remove(s);
        playing.Remove(s);
    }

    /// <summary>Called by an enabled source when it starts or stops playing.</summary>
    internal void PlayingChanged(AudioSource s)
    {
        if (s.IsPlaying) playing.Add(s);
        else playing.Remove(s);
    }

    internal void Advance(float realDelta)
    {
        // From the end: a source that ends leaves the list during its own step.
        for (int i = playing.Count - 1; i >= 0; i--) playing[i].Advance(realDelta);
    }
}
