namespace MergeRing.Engine.Desktop;

/// <summary>
/// Which pixel sizes of one font have an atlas, and when one is built or released: the bookkeeping
/// of <see cref="FontAtlases"/>, apart from the rasterising so that its bounds can be checked
/// without a window. A size without an atlas is served by the nearest one and gets its own only
/// once it has been asked for over <see cref="SettleFrames"/> frames and <see cref="SettleSeconds"/>
/// in a row, so the sizes a scale animation passes through never get one, however fast the frames
/// come. At most <see cref="Capacity"/> atlases live at once: a new one takes the place of the least
/// recently used (never one drawn this frame), and one unused for <see cref="KeepUnusedSeconds"/>
/// is released. Asking allocates nothing.
/// </summary>
/// <typeparam name="TAtlas">The renderer's atlas; <c>release</c> frees what it holds (its texture).</typeparam>
internal sealed class AtlasSizes<TAtlas> where TAtlas : class
{
    public const int MinSize = 6;
    public const int MaxSize = 160;

    /// <summary>Frames in a row a size without an atlas must be asked for before it gets one.</summary>
    public const int SettleFrames = 12;

    /// <summary>Seconds in a row a size without an atlas must be asked for before it gets one.</summary>
    public const double SettleSeconds = 0.2;

    /// <summary>Seconds (and at least 600 frames) an atlas may go unused before it is released.</summary>
    public const double KeepUnusedSeconds = 10;

    private const int KeepUnusedFrames = 600;

    /// <summary>Atlases built in one frame at most, beyond the first one ever.</summary>
    public const int BuildsPerFrame = 2;

    /// <summary>Atlases alive at once at most: more sizes than this on one screen share the nearest.</summary>
    public const int Capacity = 16;

    private sealed class Entry
    {
        public required TAtlas Atlas;
        public int Version;
        public long LastUsedFrame;
        public double LastUsedTime;
    }

    private readonly Func<int, TAtlas> build;
    private readonly Action<TAtlas> release;
    private readonly Entry?[] bySize = new Entry?[MaxSize + 1];
    // Per size: the frame and time its current run of requests began, and the last frame it was asked for.
    private readonly long[] askedSinceFrame = new long[MaxSize + 1];
    private readonly double[] askedSinceTime = new double[MaxSize + 1];
    private readonly long[] askedLast = new long[MaxSize + 1];
    private long frame;
    private double now;

    /// <param name="build">Rasterises an atlas for a pixel size, for the glyph set of the version last asked for.</param>
    /// <param name="release">Frees an atlas that is no longer kept.</param>
    public AtlasSizes(Func<int, TAtlas> build, Action<TAtlas> release)
    {
        this.build = build;
        this.release = release;
    }

    /// <summary>Atlases alive now.</summary>
    public int Count { get; private set; }

    /// <summary>Atlases built since this was made (a rebuild for a grown glyph set included).</summary>
    public long Built { get; private set; }

    /// <summary>Starts a frame drawn at <paramref name="seconds"/> on the host's clock.</summary>
    public void BeginFrame(double seconds)
    {
        frame++;
        now = seconds;
    }

    public static int SizeFor(float pixels) => Math.Clamp((int)MathF.Round(pixels), MinSize, MaxSize);

    /// <summary>
    /// The best atlas for text of <paramref name="size"/> pixels: the exact one if built for glyph set
    /// <paramref name="version"/>, else the nearest (larger preferred), asking for the exact one. With
    /// no atlas at all, the exact one is built at once.
    /// </summary>
    public TAtlas Get(int size, int version)
    {
        var exact = bySize[size];
        if (exact != null && exact.Version == version) return Use(exact);
        if (askedLast[size] < frame - 1)
        {
            askedSinceFrame[size] = frame;
            askedSinceTime[size] = now;
        }
        askedLast[size] = frame;
        if ((exact ?? Nearest(size)) is { } stand) return Use(stand);
        askedLast[size] = 0;
        return Use(Build(size, version));
    }

    /// <summary>
    /// Builds a few of the atlases asked for this frame: stale ones (the glyph set grew) at once, new
    /// sizes once they have settled, in the place of the least recently used when full. Releases
    /// atlases unused for long.
    /// </summary>
    public void EndFrame(int version)
    {
        int built = 0;
        for (int size = MinSize; size <= MaxSize && built < BuildsPerFrame; size++)
        {
            if (askedLast[size] != frame) continue;
            var old = bySize[size];
            if (old != null && old.Version == version) continue;
            if (old == null && !Settled(size)) continue;
            if (old == null && Count >= Capacity && !EvictLeastRecentlyUsed()) break;
            Build(size, version);
            askedLast[size] = 0;
            built++;
        }
        for (int size = MinSize; size <= MaxSize; size++)
        {
            if (bySize[size] is { } e && frame - e.LastUsedFrame > KeepUnusedFrames && now - e.LastUsedTime > KeepUnusedSeconds)
                Remove(size);
        }
    }

    /// <summary>Releases every atlas (the font changed, or the renderer closes).</summary>
    public void Clear()
    {
        for (int size = MinSize; size <= MaxSize; size++)
            if (bySize[size] != null) Remove(size);
        Array.Clear(askedLast);
    }

    private bool Settled(int size) =>
        frame - askedSinceFrame[size] + 1 >= SettleFrames && now - askedSinceTime[size] >= SettleSeconds;

    private TAtlas Use(Entry e)
    {
        e.LastUsedFrame = frame;
        e.LastUsedTime = now;
        return e.Atlas;
    }

    private Entry? Nearest(int size)
    {
        Entry? best = null;
        int bestCost = int.MaxValue;
        for (int s = MinSize; s <= MaxSize; s++)
        {
            if (bySize[s] is not { } e) continue;
            // Scaling down blurs less than scaling up, so larger atlases cost half as much.
            int cost = s >= size ? s - size : (size - s) * 2;
            if (cost < bestCost) { best = e; bestCost = cost; }
        }
        return best;
    }

    private bool EvictLeastRecentlyUsed()
    {
        int oldest = -1;
        for (int s = MinSize; s <= MaxSize; s++)
        {
            if (bySize[s] is not { } e || e.LastUsedFrame == frame) continue;
            if (oldest < 0 || e.LastUsedFrame < bySize[oldest]!.LastUsedFrame) oldest = s;
        }
        if (oldest < 0) return false;
        Remove(oldest);
        return true;
    }

    private Entry Build(int size, int version)
    {
        var entry = new Entry { Atlas = build(size), Version = version, LastUsedFrame = frame, LastUsedTime = now };
        Built++;
        if (bySize[size] is { } old) release(old.Atlas);
        else Count++;
        bySize[size] = entry;
        return entry;
    }

    private void Remove(int size)
    {
        release(bySize[size]!.Atlas);
        bySize[size] = null;
        Count--;
    }
}
