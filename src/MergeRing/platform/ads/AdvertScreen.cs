using System.Globalization;

/// <summary>
/// What the simulated network draws in the window: a full-screen advert over the game (a house
/// advert for Merge Ring with moving balls, a countdown, a close button when it may be closed, and
/// for a rewarded video a skip button that asks first) and the banner strip. Everything runs on
/// real time, since the game's time stands still under a full-screen advert. While a full-screen
/// advert is up its backdrop takes every pointer event, so nothing below it can be touched.
/// </summary>
public sealed class AdvertScreen : Component
{
    private SimulatedNetwork network = null!;
    private AdvertScreenParts.Parts parts = null!;
    private int shownSeconds = -1;
    private (int Width, int Height) laidOutFor;
    private (bool Visible, bool Expected, int Width, int Height, bool Top, int ScreenWidth, int ScreenHeight) bannerLayout;

    /// <summary>True while a full-screen advert covers the window; debug overlays drawn over every canvas stand aside.</summary>
    public static bool FullScreenUp => MediationSdk.Network?.showing is not null;

    /// <summary>
    /// True while a full-screen advert is up and through the release of a press made on it, so
    /// that neither a tap on the advert nor the tap that closed it reaches the game below. A
    /// phone shows such an advert in a window of its own, and the game gets no touches at all.
    /// </summary>
    public static bool OwnsPointer(Runtime runtime)
    {
        if (FullScreenUp) return true;
        var screen = MediationSdk.Network?.GetComponent<AdvertScreen>();
        return screen is not null && screen.pressStartedUnder && (runtime.Input.PointerHeld || runtime.Input.PointerReleased);
    }

    private bool pressStartedUnder;

    private sealed class Banner
    {
        public int pixels;
    }

    /// <summary>Real seconds after the advert's layout changed during which a tap on it is not an advert click.</summary>
    public const double CLICK_GUARD_SECONDS = 0.5;

    /// <summary>Real time of the last change of what the advert shows where (opened, skip asked or answered, countdown over).</summary>
    private double layoutChangedAt = double.NegativeInfinity;

    /// <summary>The screen pixels at the bottom the current session's banner covers now; the game's layout keeps clear of them.</summary>
    public static int BannerPixels => Runtime.CurrentOrNull?.Services.Find<Banner>()?.pixels ?? 0;

    protected override void Awake()
    {
        network = GetComponent<SimulatedNetwork>()!;
        parts = AdvertScreenParts.Build(Runtime);
        Runtime.KeepAcrossLoads(parts.Root.GameObject);
        parts.Cta.OnClick.AddListener(ClickAdvert);
        parts.Art.OnClick.AddListener(ClickAdvert);
        parts.Close.OnClick.AddListener(network.Close);
        parts.Skip.OnClick.AddListener(AskToSkip);
        parts.KeepWatching.OnClick.AddListener(KeepWatching);
        parts.CloseVideo.OnClick.AddListener(network.Close);
        parts.Banner.OnClick.AddListener(network.ClickBanner);
        network.Opened += Open;
    }

    private void Open(SimulatedNetwork.Showing now)
    {
        bool video = now.Kind == EcpmTable.Kind.Rewarded;
        parts.Title.Text = video ? "Watch to earn your reward" : "Advertisement";
        parts.Screen.GameObject.SetActive(true);
        parts.Confirm.GameObject.SetActive(false);
        parts.Close.GameObject.SetActive(false);
        parts.Skip.GameObject.SetActive(video);
        shownSeconds = -1;
        LayoutChanged();
    }

    private void LayoutChanged() => layoutChangedAt = Runtime.Time.RealTime;

    /// <summary>
    /// A tap on the advert itself counts as a click (on a phone it opens a store), unless what lay
    /// under the finger has just moved: that tap was meant for the button that was there.
    /// </summary>
    private void ClickAdvert()
    {
        if (Runtime.Time.RealTime - layoutChangedAt < CLICK_GUARD_SECONDS) return;
        network.Click();
    }

    /// <summary>SKIP asks first; the video and its countdown wait for the answer.</summary>
    private void AskToSkip()
    {
        if (network.showing is { } now) now.Paused = true;
        parts.Confirm.GameObject.SetActive(true);
        LayoutChanged();
    }

    private void KeepWatching()
    {
        if (network.showing is { } now) now.Paused = false;
        parts.Confirm.GameObject.SetActive(false);
        LayoutChanged();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerPressed) pressStartedUnder = FullScreenUp;
        else if (!input.PointerHeld && !input.PointerReleased) pressStartedUnder = false;
        var now = network.showing;
        if (now is null)
        {
            if (parts.Screen.GameObject.ActiveSelf) parts.Screen.GameObject.SetActive(false);
        }
        else
        {
            UpdateFullScreen(now);
        }
        UpdateBanner();
    }

    private void UpdateFullScreen(SimulatedNetwork.Showing now)
    {
        var screen = Runtime.Screen;
        if (laidOutFor != (screen.Width, screen.Height))
        {
            laidOutFor = (screen.Width, screen.Height);
            AdvertScreenParts.LayOut(parts, screen.Width, screen.Height);
            LayoutChanged();
        }
        float t = (float)Runtime.Time.RealTime;
        AdvertScreenParts.Animate(parts, t);
        int left = (int)Math.Ceiling(network.SecondsLeft(now));
        if (left == shownSeconds) return;
        shownSeconds = left;
        bool video = now.Kind == EcpmTable.Kind.Rewarded;
        string seconds = left.ToString(CultureInfo.InvariantCulture);
        parts.Countdown.Text = left > 0
            ? (video ? "Reward in " + seconds + " s" : "Close in " + seconds)
            : (video ? "Reward earned!" : "");
        if (left <= 0)
        {
            // The header no longer asks to watch: the video is over, closing it collects.
            parts.Title.Text = video ? "Close to collect your reward" : "";
            parts.Close.GameObject.SetActive(true);
            parts.Skip.GameObject.SetActive(false);
            parts.Confirm.GameObject.SetActive(false);
            LayoutChanged();
        }
    }

    private void UpdateBanner()
    {
        bool visible = network.visibleBanner is not null;
        bool expected = network.bannerExpected;
        var (width, height) = network.bannerSize;
        bool top = network.bannerPosition == MediationBannerPosition.Top;
        var screen = Runtime.Screen;
        var layout = (visible, expected, width, height, top, screen.Width, screen.Height);
        // Laid out only when something changed, so a frame with the banner up allocates nothing.
        if (layout == bannerLayout) return;
        bannerLayout = layout;
        AdvertScreenParts.PlaceBanner(parts, width, height, top, screen.Width, screen.Height);
        parts.Banner.GameObject.SetActive(visible);
        // Kept free while the banner is on its way too: the game is laid out once, not again when it arrives.
        Runtime.Services.Get<Banner>().pixels = (visible || expected) && !top ? height : 0;
    }

    protected override void OnDestroy()
    {
        network.Opened -= Open;
        Runtime.Services.Get<Banner>().pixels = 0;
        if (IsAlive(parts.Root.GetComponent<Canvas>())) Destroy(parts.Root.GameObject);
    }
}
