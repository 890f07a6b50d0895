using Kiv;

/// <summary>
/// The simulated player's hands while the cash layer speaks: it answers the cash layer's pop-ups
/// through the pointer, as a player would, and leaves every other frame to the game's autoplayer.
/// A video offer is taken with the policy's video share (the video is then watched to its end and
/// closed), a direct reward collected with the collect share, a sign-in claimed with the sign-in
/// share; an offer turned down is closed with its close button. The flying bonus is tapped and an
/// interstitial closed once its close button shows. Its draws come from a stream of its own, so the
/// answers repeat exactly for the same game seed.
/// </summary>
public sealed class CashAnswerer : IInputScript
{
    // Frames a card is given to come in before it is answered (its close button grows in after 1 s).
    private const int SETTLE_FRAMES = 100;

    // A reward pop-up still up this long after its video was asked for (none came) is given up.
    private const int VIDEO_PATIENCE = 600;

    private readonly Autoplayer game;
    private readonly CashPolicy policy;
    private readonly CashObserver observer;
    private readonly RandomSource random;
    private readonly Queue<(bool Press, Transform Target)> presses = new(8);
    private bool rewardUp, dailyUp, videoAsked;
    private int framesUp;
    private int waitFrames;
    // Looked up once a session rather than in every frame: the advert screen by name, the pop-ups by class.
    private GameObject? advertCanvas;
    private ShowInterPanel? inter;
    private PayPalFlyPanel? fly;
    private PayPalPointRewardPanel? rewardPanel;
    private DailyRewardPanel? dailyPanel;

    public CashAnswerer(Autoplayer game, CashPolicy policy, CashObserver observer, int seed)
    {
        this.game = game;
        this.policy = policy;
        this.observer = observer;
        random = new RandomSource(seed);
    }

    /// <summary>Reward pop-ups collected, sign-ins claimed and flying bonuses tapped by this player.</summary>
    public int collected { get; private set; }

    public void Feed(Runtime runtime)
    {
        if (waitFrames > 0) { waitFrames--; return; }
        if (presses.Count > 0)
        {
            var (press, target) = presses.Dequeue();
            var at = runtime.Ui.ScreenPointOf((RectTransform)target);
            if (press) runtime.Input.PressPointer(at);
            else { runtime.Input.ReleasePointer(at); waitFrames = 2; }
            return;
        }
        if (MediationSdk.Network?.showing is { } showing)
        {
            if (advertCanvas is not { IsDestroying: false, ActiveInHierarchy: true }) advertCanvas = runtime.Find("AdvertCanvas");
            var screen = advertCanvas?.Transform.Find("FullScreenAdvert");
            // A video is watched to its end; its close button shows only then, as an interstitial's after 5 s.
            if (screen != null) click(screen, "CloseBtn");
            return;
        }
        if (held(ref inter) is { GameObject.ActiveInHierarchy: true }) return;
        if (answerReward(runtime)) return;
        if (answerDaily()) return;
        if (held(ref fly) is { isFlying: true } flying && click(flying.Transform, "FlyItem")) return;
        game.Feed(runtime);
    }

    private bool answerReward(Runtime runtime)
    {
        var reward = held(ref rewardPanel);
        if (reward is not { GameObject.ActiveInHierarchy: true })
        {
            rewardUp = false;
            return false;
        }
        if (!reward.isShowIng) return true;
        if (!rewardUp)
        {
            rewardUp = true;
            videoAsked = false;
            framesUp = 0;
        }
        // An advert stops game time; its wait does not count against the pop-up.
        if (runtime.Time.TimeScale > 0) framesUp++;
        if (framesUp < SETTLE_FRAMES) return true;
        var card = reward.Transform.Find("Back");
        if (card == null) return true;
        if (videoAsked)
        {
            if (framesUp < SETTLE_FRAMES + VIDEO_PATIENCE) return true;
            observer.refuse(PopRefusal.VideoUnavailable);
            videoAsked = false;
            close(card);
            return true;
        }
        if (card.Find("VideoCollectBtn") is { GameObject.ActiveInHierarchy: true } video)
        {
            if (random.Value < policy.VideoShare)
            {
                videoAsked = true;
                framesUp = SETTLE_FRAMES;
                press(video);
                collected++;
            }
            else
            {
                observer.refuse(PopRefusal.VideoDeclined);
                close(card);
            }
        }
        else if (card.Find("NormalCollectBtn") is { GameObject.ActiveInHierarchy: true } direct)
        {
            if (random.Value < policy.CollectShare)
            {
                press(direct);
                collected++;
            }
            else
            {
                observer.refuse(PopRefusal.NotCollected);
                close(card);
            }
        }
        framesUp = Math.Min(framesUp, SETTLE_FRAMES);
        return true;
    }

    private bool answerDaily()
    {
        var daily = held(ref dailyPanel);
        if (daily is not { GameObject.ActiveInHierarchy: true })
        {
            dailyUp = false;
            return false;
        }
        if (!daily.isShowIng) return true;
        if (!dailyUp)
        {
            dailyUp = true;
            framesUp = 0;
        }
        if (++framesUp < SETTLE_FRAMES) return true;
        var card = daily.Transform.Find("Back");
        if (card == null) return true;
        if (random.Value < policy.SignInShare)
        {
            if (card.Find("SignInBtn") is { } signIn) press(signIn);
            collected++;
        }
        else
        {
            observer.refuse(PopRefusal.SignInDeclined);
            close(card);
        }
        framesUp = int.MinValue / 2;
        return true;
    }

    private static T? held<T>(ref T? panel) where T : UIPanel =>
        Component.IsAlive(panel) ? panel : panel = UIManager.GetPanel<T>();

    private void close(Transform card)
    {
        if (card.Find("CloseBtn") is { } button) press(button);
    }

    private bool click(Transform parent, string path)
    {
        var target = parent.Find(path);
        if (target == null || !target.GameObject.ActiveInHierarchy) return false;
        press(target);
        return true;
    }

    private void press(Transform target)
    {
        presses.Enqueue((true, target));
        presses.Enqueue((false, target));
    }
}
