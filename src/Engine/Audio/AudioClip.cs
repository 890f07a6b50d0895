namespace MergeRing.Engine;

/// <summary>
/// Mono 16-bit-range samples in -1..1 at a fixed sample rate; made in code or loaded by a host.
/// A clip made in code can be deferred: its length is known at once, which is all the game's
/// playback logic reads, while the samples are made on first use, or on a worker after
/// <see cref="Prepare"/>. A host that plays sound checks <see cref="IsReady"/> rather than wait.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = new Lazy<float[]>(samples);
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> produces when first needed.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        samples = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount)
                throw new InvalidOperationException($"sound \"{name}\" was made with {made.Length} samples instead of {sampleCount}");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>The samples; a deferred clip makes them now if no worker has yet (and waits for one that is).</summary>
    public float[] Samples => samples.Value;

    public int SampleCount { get; }
    public int SampleRate { get; }
    public float Length => (float)SampleCount / SampleRate;

    /// <summary>True once the samples exist.</summary>
    public bool IsReady => samples.IsValueCreated;

    /// <summary>Starts making a deferred clip's samples on a worker; does nothing when they exist or are being made.</summary>
    public void Prepare()
    {
        if (samples.IsValueCreated || Interlocked.Exchange(ref preparing, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(static clip =>
        {
            try { _ = clip.samples.Value; }
            catch (Exception e) { clip.Failure = e; }
        }, this, preferLocal: false);
    }

    private int preparing;

    /// <summary>Why a worker could not make the samples, if it could not; the clip then never becomes ready.</summary>
    public Exception? Failure { get; private set; }

    public override string ToString() => Name;
}
