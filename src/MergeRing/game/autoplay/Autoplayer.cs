/// <summary>
/// Plays the game through the pointer, as a player would: it drags from the launcher towards the
/// aim its policy picks and releases, arms a booster with its HUD button and taps the balls, and
/// presses "next" when a level is passed. It only acts when the game would take the input: play
/// running, a ball waiting, no booster armed or settling. With <see cref="retryAfterGameOver"/>
/// it also starts a new game after a game over (a demo); otherwise it stops there.
/// </summary>
public sealed class Autoplayer : IInputScript
{
    // A booster armed this long without being applied (a tap that missed) is disarmed again.
    private const int ARMED_PATIENCE = 90;

    // Frames between two presses of "next": longer than the pass panel takes to close.
    private const int NEXT_PAUSE = 30;

    // Frames between two answers to a pop-up: longer than a card takes to close.
    private const int POPUP_PAUSE = 40;

    // A reward pop-up still up this long after its collect was pressed (no video came) is closed.
    private const int COLLECT_PATIENCE = 600;

    private enum Op { Press, Move, Release, Wait }

    private readonly record struct Step(Op Op, Vector2 At, Transform? Target, int Frames);

    private readonly Queue<Step> _steps = new(16);
    private readonly RingForecast _ring = new();
    private int _waitLeft;
    private int _armedFrames;
    private int _overFrames;
    private SphereItem? _noBoosterFor;
    private SphereItem? _lookedAt;
    private int _sinceNext = int.MaxValue / 2;
    private int _sincePopup = int.MaxValue / 2;
    private int _rewardFrames;

    // The scene's managers and pop-ups, found through the session once and again only when the one
    // found has gone (a new scene): the autoplayer asks for them on most frames.
    private UIController? _ui;
    private MainPanel? _panel;
    private LevelManager? _level;
    private PayPalPointRewardPanel? _reward;
    private Kiv.DailyRewardPanel? _daily;

    public Autoplayer(AutoplayPolicy policy) => this.policy = policy;

    public AutoplayPolicy policy { get; }

    public bool retryAfterGameOver { get; init; }

    /// <summary>What the autoplayer has done so far.</summary>
    public int shots { get; private set; }
    public int collects { get; private set; }
    public int hammers { get; private set; }
    public int exchanges { get; private set; }
    public int rockets { get; private set; }

    public void Feed(Runtime runtime)
    {
        _sinceNext++;
        _sincePopup++;
        if (_waitLeft > 0) { _waitLeft--; return; }
        if (_steps.Count > 0) { perform(runtime, _steps.Dequeue()); return; }
        decide(runtime);
    }

    private void perform(Runtime runtime, Step step)
    {
        var input = runtime.Input;
        Vector2 at = step.Target != null ? screenOf(runtime, step.Target) : step.At;
        switch (step.Op)
        {
            case Op.Press: input.PressPointer(at); break;
            case Op.Move: input.MovePointer(at); break;
            case Op.Release: input.ReleasePointer(at); break;
            default: _waitLeft = step.Frames - 1; break;
        }
    }

    private void decide(Runtime runtime)
    {
        if (answerPopup(runtime)) return;
        var ui = SingletonLife.kept(ref _ui, runtime, static () => UIController.Instance)!;
        // Passes can overlap (a chain still scoring fills the next bar), so the pass panel may
        // come up again while play runs; it is answered whenever it shows, but never twice while
        // it is still closing from the last answer.
        if (_sinceNext > NEXT_PAUSE && clickShown(ui.passPanel, "NextBtn"))
        {
            _sinceNext = 0;
            return;
        }
        var state = GameState.CurrentState;
        if (state == StateList.Idle || state == StateList.Over)
        {
            // A demo lets the game-over screen be seen for two seconds before starting again.
            if (retryAfterGameOver && ui.overPanel is { GameObject.ActiveInHierarchy: true } && ++_overFrames > 120)
            {
                _overFrames = 0;
                clickShown(ui.overPanel, "RetryBtn");
            }
            return;
        }
        if (state != StateList.Start) return;
        var panel = SingletonLife.kept(ref _panel, runtime, static () => MainPanel.Instance)!;
        if (panel.getCurrentFunc != FuncType.None)
        {
            // Armed but never applied: a tap missed. Disarm and shoot this ball instead.
            if (!panel.isInFuncAnim && ++_armedFrames > ARMED_PATIENCE)
            {
                _armedFrames = 0;
                _noBoosterFor = SingletonLife.kept(ref _level, runtime, static () => LevelManager.Instance)!.currentSphItem;
                click(boosterButton(panel.getCurrentFunc));
            }
            return;
        }
        _armedFrames = 0;
        if (panel.isInFuncAnim) return;
        var level = SingletonLife.kept(ref _level, runtime, static () => LevelManager.Instance)!;
        var waiting = level.currentSphItem;
        if (waiting == null) return;

        // A player looks at a new ball before moving; the look is over once the wait has run out.
        if (_lookedAt != waiting)
        {
            _lookedAt = waiting;
            int look = policy.reactionFrames();
            if (look > 0)
            {
                _waitLeft = look;
                return;
            }
        }
        level.readRing(_ring.board);
        var counts = waiting == _noBoosterFor ? default : BoosterCounts.stored;
        var move = policy.choose(_ring, waiting, counts);
        if (move.Booster == FuncType.None) shoot(runtime, level, move.Angle);
        else useBooster(level, move);
    }

    private void shoot(Runtime runtime, LevelManager level, float angle)
    {
        var cam = runtime.Rendering.MainCamera;
        if (cam == null) return;
        var (from, to) = LauncherDrag.points(cam, level.emitPos, angle);
        // A player lets the flying item pass before pressing where it is: a press on it takes it and shoots nothing.
        if (runtime.Ui.Events.RaycastTop(from).IsValid)
        {
            _steps.Enqueue(new Step(Op.Wait, default, null, 10));
            return;
        }
        _steps.Enqueue(new Step(Op.Press, from, null, 1));
        for (int i = 1; i <= LauncherDrag.MOVES; i++) _steps.Enqueue(new Step(Op.Move, Vector2.Lerp(from, to, (float)i / LauncherDrag.MOVES), null, 1));
        _steps.Enqueue(new Step(Op.Release, to, null, 1));
        _steps.Enqueue(new Step(Op.Wait, default, null, 2));
        shots++;
    }

    private void useBooster(LevelManager level, AutoplayMove move)
    {
        var first = level.sphAt(move.Slot);
        var second = move.OtherSlot >= 0 ? level.sphAt(move.OtherSlot) : null;
        if (first == null) return;
        click(boosterButton(move.Booster));
        click(first.Transform);
        if (second != null) click(second.Transform);
        switch (move.Booster)
        {
            case FuncType.Hammer: hammers++; break;
            case FuncType.Exchange: exchanges++; break;
            default: rockets++; break;
        }
    }

    /// <summary>
    /// A pop-up of the cash layer is answered as a keen player would: a reward is collected (by
    /// video when it asks for one), the daily sign-in is claimed. A reward whose video never
    /// comes is closed in the end. True while a pop-up holds the screen.
    /// </summary>
    private bool answerPopup(Runtime runtime)
    {
        var reward = SingletonLife.kept(ref _reward, runtime, static () => PayPalPointRewardPanel.Panel);
        if (reward is { GameObject.ActiveInHierarchy: true })
        {
            // An advert on screen stops game time: it is left to play out, and the wait for its reward does not count.
            if (!reward.isShowIng || runtime.Time.TimeScale == 0) return true;
            _rewardFrames++;
            if (_sincePopup <= POPUP_PAUSE) return true;
            _sincePopup = 0;
            if (_rewardFrames > COLLECT_PATIENCE)
            {
                clickShown(reward.Transform, "Back/CloseBtn");
                return true;
            }
            if (clickShown(reward.Transform, "Back/NormalCollectBtn") || clickShown(reward.Transform, "Back/VideoCollectBtn")) collects++;
            return true;
        }
        _rewardFrames = 0;
        var daily = SingletonLife.kept(ref _daily, runtime, static () => Kiv.DailyRewardPanel.Panel);
        if (daily is { GameObject.ActiveInHierarchy: true })
        {
            if (daily.isShowIng && _sincePopup > POPUP_PAUSE)
            {
                _sincePopup = 0;
                clickShown(daily.Transform, "Back/SignInBtn");
            }
            return true;
        }
        return false;
    }

    private bool clickShown(Transform? panel, string button)
    {
        if (panel == null || !panel.GameObject.ActiveInHierarchy) return false;
        var target = panel.Find(button);
        if (target == null || !target.GameObject.ActiveInHierarchy) return false;
        click(target);
        return true;
    }

    /// <summary>A press and release on a UI element or a ball, then two frames for the game to answer.</summary>
    private void click(Transform? target)
    {
        if (target == null) return;
        _steps.Enqueue(new Step(Op.Press, default, target, 1));
        _steps.Enqueue(new Step(Op.Release, default, target, 1));
        _steps.Enqueue(new Step(Op.Wait, default, null, 2));
    }

    private static Transform? boosterButton(FuncType booster) => MainPanel.Instance.Transform.Find(booster switch
    {
        FuncType.Hammer => "HammerBtn",
        FuncType.Exchange => "ExchangeBtn",
        _ => "MissileBtn",
    });

    // A UI element is pressed at its centre; a ball at the middle of its mesh.
    private static Vector2 screenOf(Runtime runtime, Transform target)
    {
        if (target is RectTransform rect) return runtime.Ui.ScreenPointOf(rect);
        var cam = runtime.Rendering.MainCamera;
        if (cam == null) return default;
        var mesh = target.Find("Mesh");
        return LauncherDrag.screen(cam, (mesh ?? target).Position);
    }
}
