/// <summary>
/// The simulated player's hands while the cash layer speaks: it answers what the cash layer puts
/// in front of the game through the pointer, as a player would, and leaves every other frame to
/// the game's autoplayer. A full-screen advert is watched: a video to its end (then closed) with
/// the policy's video share, otherwise skipped through its confirmation; an interstitial is
/// closed as soon as its close button shows. Its draws come from a stream of its own, so the
/// answers repeat exactly for the same game seed.
/// </summary>
public sealed class CashAnswerer : IInputScript
{
    private readonly Autoplayer game;
    private readonly CashPolicy policy;
    private readonly CashObserver observer;
    private readonly RandomSource random;
    private readonly Queue<(bool Press, Transform Target)> presses = new(8);
    private SimulatedNetwork.Showing? decidedFor;
    private bool watchThis;
    private int waitFrames;

    public CashAnswerer(Autoplayer game, CashPolicy policy, CashObserver observer, int seed)
    {
        this.game = game;
        this.policy = policy;
        this.observer = observer;
        random = new RandomSource(seed);
    }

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
            answerAdvert(runtime, showing);
            return;
        }
        game.Feed(runtime);
    }

    private void answerAdvert(Runtime runtime, SimulatedNetwork.Showing showing)
    {
        var screen = runtime.Find("AdvertCanvas")?.Transform.Find("FullScreenAdvert");
        if (screen == null) return;
        if (showing.Kind != EcpmTable.Kind.Rewarded)
        {
            clickIfShown(screen, "CloseBtn");
            return;
        }
        if (decidedFor != showing)
        {
            decidedFor = showing;
            watchThis = random.Value < policy.VideoShare;
            if (!watchThis) observer.refuse(PopRefusal.VideoSkipped);
        }
        if (watchThis) clickIfShown(screen, "CloseBtn");
        else if (!clickIfShown(screen, "SkipConfirm/Box/SkipVideoBtn")) clickIfShown(screen, "SkipBtn");
    }

    private bool clickIfShown(Transform parent, string path)
    {
        var target = parent.Find(path);
        if (target == null || !target.GameObject.ActiveInHierarchy) return false;
        presses.Enqueue((true, target));
        presses.Enqueue((false, target));
        return true;
    }
}
