/// <summary>
/// The simulated ad-mediation network: loads take <see cref="MediationSettings.LoadSeconds"/> of
/// real time and fill at <see cref="MediationSettings.FillRate"/>; each fill carries an impression
/// record drawn from <see cref="EcpmTable"/> with a random source seeded from the game's seed.
/// Its state lives on the main thread's frame step and under one lock; every callback to the app
/// runs on the network's own <see cref="CallbackThread"/>, never under the lock.
/// </summary>
public sealed class SimulatedNetwork : Component
{
    private sealed class Placement(string id, EcpmTable.Kind kind)
    {
        public readonly string Id = id;
        public readonly EcpmTable.Kind Kind = kind;
        public bool Loading;
        public double LoadLeft;
        public bool Ready;
        public MediationCallbackInfo? Info;
    }

    /// <summary>A full-screen advert on screen.</summary>
    public sealed class Showing(string placementId, EcpmTable.Kind kind, MediationCallbackInfo info)
    {
        public readonly string PlacementId = placementId;
        public readonly EcpmTable.Kind Kind = kind;
        public readonly MediationCallbackInfo Info = info;
        public double Elapsed;
        public bool Finished;

        /// <summary>The viewer is being asked whether to skip: the video stands still meanwhile.</summary>
        public bool Paused;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Placement> placements = new();
    private readonly List<Placement> loadsDone = new();
    // Loads under way: a frame with none skips the placements (set under the lock, read on the main thread).
    private int loadsUnderWay;
    private RandomSource random = null!;
    private string country = "US";

    public MediationSettings settings = new();
    public CallbackThread callbacks = null!;
    public IMediationRewardedVideoListener? rewardListener;
    public IMediationInterstitialListener? interListener;
    public IMediationBannerListener? bannerListener;

    /// <summary>The full-screen advert up now, or null; read by its screen on the main thread.</summary>
    public Showing? showing { get; private set; }

    /// <summary>The banner placement whose view is visible, and where.</summary>
    public string? visibleBanner { get; private set; }
    public MediationBannerPosition bannerPosition { get; private set; } = MediationBannerPosition.Bottom;
    public (int Width, int Height) bannerSize { get; private set; }

    /// <summary>
    /// A banner has been asked for and not hidden since: from its first load on, the screen keeps
    /// its place free, so the game does not jump when it arrives a moment later.
    /// </summary>
    public bool bannerExpected { get; private set; }

    /// <summary>Raised on the main thread when a full-screen advert opens, so its screen can show it.</summary>
    public event Action<Showing>? Opened;

    public void Begin(MediationSettings settings, int seed, string country)
    {
        this.settings = settings;
        this.country = country;
        // A stream of its own: advert draws never shift the game's own random sequence.
        random = new RandomSource(unchecked(seed * 31 + 0x5eed));
        callbacks = CallbackThread.Of(Runtime);
    }

    // ---- requests of the app (loads and shows from the main thread; banner shows also from callbacks) ----

    public void Load(string placementId, EcpmTable.Kind kind)
    {
        if (kind == EcpmTable.Kind.Banner) bannerExpected = true;
        bool readyAlready;
        lock (gate)
        {
            var p = PlacementOf(placementId, kind);
            readyAlready = p.Ready;
            if (!readyAlready && !p.Loading)
            {
                p.Loading = true;
                p.LoadLeft = settings.LoadSeconds;
                loadsUnderWay++;
            }
        }
        if (readyAlready) Post(() => LoadedCallback(placementId, kind));
    }

    public bool IsReady(string placementId)
    {
        lock (gate) return placements.TryGetValue(placementId, out var p) && p.Ready;
    }

    public void Show(string placementId, EcpmTable.Kind kind)
    {
        MediationCallbackInfo? info = null;
        lock (gate)
        {
            if (showing is null && settings.Viewer != AdViewer.Fail && placements.TryGetValue(placementId, out var p) && p.Ready)
            {
                info = p.Info!;
                p.Ready = false;
                p.Info = null;
                showing = new Showing(placementId, kind, info);
            }
        }
        if (info is null)
        {
            Post(() =>
            {
                if (kind == EcpmTable.Kind.Rewarded) rewardListener?.onRewardedVideoAdPlayFail(placementId, "4006", "no advert is ready to show for this placement");
                else interListener?.onInterstitialAdFailedToShow(placementId);
            });
            return;
        }
        Post(() =>
        {
            if (kind == EcpmTable.Kind.Rewarded)
            {
                rewardListener?.onRewardedVideoAdPlayStart(placementId, info);
            }
            else
            {
                interListener?.onInterstitialAdShow(placementId, info);
                interListener?.onInterstitialAdStartPlayingVideo(placementId, info);
            }
        });
        Opened?.Invoke(showing!);
        if (settings.Viewer == AdViewer.Skip) Close();
    }

    /// <summary>The viewer taps the advert itself.</summary>
    public void Click()
    {
        var now = showing;
        if (now is null) return;
        Post(() =>
        {
            if (now.Kind == EcpmTable.Kind.Rewarded) rewardListener?.onRewardedVideoAdPlayClicked(now.PlacementId, now.Info);
            else interListener?.onInterstitialAdClick(now.PlacementId, now.Info);
        });
    }

    /// <summary>Closes the advert on screen; a video earns its reward only when it played to the end.</summary>
    public void Close()
    {
        var now = showing;
        if (now is null) return;
        showing = null;
        bool rewarded = now.Finished;
        Post(() =>
        {
            if (now.Kind == EcpmTable.Kind.Rewarded)
            {
                if (rewarded) rewardListener?.onReward(now.PlacementId, now.Info);
                rewardListener?.onRewardedVideoAdPlayClosed(now.PlacementId, rewarded, now.Info);
            }
            else
            {
                interListener?.onInterstitialAdClose(now.PlacementId, now.Info);
            }
        });
    }

    /// <summary>Seconds until the advert on screen may be closed (0 when it may).</summary>
    public double SecondsLeft(Showing now) =>
        Math.Max(0, (now.Kind == EcpmTable.Kind.Rewarded ? settings.VideoSeconds : MediationSettings.INTERSTITIAL_CLOSE_SECONDS) - now.Elapsed);

    public void ShowBanner(string placementId, MediationBannerPosition? position)
    {
        bannerExpected = true;
        MediationCallbackInfo? impression = null;
        lock (gate)
        {
            if (!placements.TryGetValue(placementId, out var p) || !p.Ready) return;
            if (position is { } pos) bannerPosition = pos;
            if (visibleBanner != placementId) impression = p.Info;
            visibleBanner = placementId;
        }
        if (impression is not null) Post(() => bannerListener?.onAdImpress(placementId, impression));
    }

    public void HideBanner(string placementId)
    {
        lock (gate)
        {
            if (visibleBanner == placementId) visibleBanner = null;
        }
        bannerExpected = false;
    }

    public void CleanBanner(string placementId)
    {
        lock (gate)
        {
            if (visibleBanner == placementId) visibleBanner = null;
            if (placements.TryGetValue(placementId, out var p))
            {
                p.Ready = false;
                p.Info = null;
            }
        }
        Post(() => bannerListener?.onAdClose(placementId));
    }

    public void ClickBanner()
    {
        string? id;
        MediationCallbackInfo? info;
        lock (gate)
        {
            id = visibleBanner;
            info = id is not null && placements.TryGetValue(id, out var p) ? p.Info : null;
        }
        if (id is not null && info is not null) Post(() => bannerListener?.onAdClick(id, info));
    }

    public void SetBannerSize(int width, int height) => bannerSize = (width, height);

    // ---- the frame step ----

    protected override void Update()
    {
        double dt = Runtime.Time.UnscaledDeltaTime;
        if (Volatile.Read(ref loadsUnderWay) > 0) StepLoads(dt);

        if (showing is { Finished: false, Paused: false } now)
        {
            now.Elapsed += dt;
            if (SecondsLeft(now) <= 0) PlayedToEnd(now);
        }
        callbacks.Flush();
    }

    private void StepLoads(double dt)
    {
        lock (gate)
        {
            foreach (var p in placements.Values)
            {
                if (!p.Loading) continue;
                p.LoadLeft -= dt;
                if (p.LoadLeft > 0) continue;
                p.Loading = false;
                loadsUnderWay--;
                // Value is below 1, so a fill rate of 1 always fills and 0 never does.
                if (random.Value < settings.FillRate)
                {
                    p.Ready = true;
                    p.Info = EcpmTable.Impression(p.Kind, p.Id, country, random);
                }
                loadsDone.Add(p);
            }
        }
        foreach (var p in loadsDone) PostLoadResult(p);
        loadsDone.Clear();
    }

    // Callbacks are made in methods of their own: a closure in the frame step would be allocated every frame.
    private void PostLoadResult(Placement p)
    {
        string id = p.Id;
        var kind = p.Kind;
        if (p.Ready) Post(() => LoadedCallback(id, kind));
        else Post(() => LoadFailedCallback(id, kind, "4001", "no fill: the network had no advert for this request"));
    }

    private void PlayedToEnd(Showing now)
    {
        now.Finished = true;
        if (now.Kind == EcpmTable.Kind.Rewarded) Post(() => rewardListener?.onRewardedVideoAdPlayEnd(now.PlacementId, now.Info));
        else Post(() => interListener?.onInterstitialAdEndPlayingVideo(now.PlacementId, now.Info));
        if (settings.Viewer == AdViewer.Watch) Close();
    }

    private void LoadedCallback(string id, EcpmTable.Kind kind)
    {
        switch (kind)
        {
            case EcpmTable.Kind.Rewarded: rewardListener?.onRewardedVideoAdLoaded(id); break;
            case EcpmTable.Kind.Interstitial: interListener?.onInterstitialAdLoad(id); break;
            default: bannerListener?.onAdLoad(id); break;
        }
    }

    private void LoadFailedCallback(string id, EcpmTable.Kind kind, string code, string message)
    {
        switch (kind)
        {
            case EcpmTable.Kind.Rewarded: rewardListener?.onRewardedVideoAdLoadFail(id, code, message); break;
            case EcpmTable.Kind.Interstitial: interListener?.onInterstitialAdLoadFail(id, code, message); break;
            default: bannerListener?.onAdLoadFail(id, code, message); break;
        }
    }

    private Placement PlacementOf(string id, EcpmTable.Kind kind)
    {
        if (!placements.TryGetValue(id, out var p)) placements[id] = p = new Placement(id, kind);
        return p;
    }

    // The caller waits until the network's thread has run the callback: what it sets (the app's
    // load flags) is then in place before the main thread reads on, so a run with a manual clock
    // never depends on how fast that thread is. The callback still runs on the network's thread.
    private void Post(Action callback)
    {
        callbacks.Post(callback);
        callbacks.Flush();
    }
}
