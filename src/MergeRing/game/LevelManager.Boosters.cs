/// <summary>
/// The boosters, applied in the late frame step when the pointer is released over a ring ball:
/// the hammer smashes one ball, the exchange swaps two, the rocket destroys every ball carrying
/// the tapped ball's number. From the moment a booster is applied until its effects have settled
/// the HUD's booster lock is set.
/// <para>
/// A booster is applied only while a ball waits at the launcher. Its effects end in a next-ball
/// request or a sweep, which must find that ball waiting to release the lock; during a merge chain
/// or the next ball's rise there is none, so a tap then is ignored and the booster stays armed.
/// This also keeps a booster from changing a ring that a chain is still resolving.
/// </para>
/// </summary>
public sealed partial class LevelManager
{
    private const float HAMMER_BLOW = 0.2f;
    private const float HAMMER_AWAY = 0.6f;
    private const float LIFT = 0.4f;
    private const float LIFT_TIME = 0.2f;
    private const float SWAP_TIME = 0.4f;
    private const float SWAP_SETTLE = 0.3f;
    private const float ROCKET_DROP = 30f;
    private const float ROCKET_FALL = 1f;
    private const float ROCKET_CLOSE = 1.05f;
    private const float ROCKET_SWEEP = 1.65f;
    private const string FLAG_TAG = "flag";
    private const string ROCKET_TAG = "rkt";

    private static readonly Vector3 HAMMER_OFFSET = new(-0.5f, 0.47f, 0);

    private Action? _sweepAfterBooster;
    private Action? _closeRing;

    // The steps of a booster, made once; each is handed the booster's balls instead of capturing them.
    private Action<BoosterMove>? _hammerBlow, _hammerAway, _exchangeLifted, _exchangeSwapped, _rocketLanded;
    private readonly Stack<BoosterMove> _moves = new();

    /// <summary>What one booster step hands to the next: its balls, objects and place; reused.</summary>
    private sealed class BoosterMove
    {
        public SphereItem a = null!;
        public SphereItem? b;
        public GameObject? flag, rocket;
        public Vector3 at;
    }

    /// <summary>Raised when a booster is applied: its kind and the slots tapped (the second -1 but for the exchange).</summary>
    public event Action<FuncType, int, int>? boosterApplied;

    private BoosterMove takeMove() => _moves.Count > 0 ? _moves.Pop() : new BoosterMove();

    private void giveBack(BoosterMove m)
    {
        m.a = null!;
        m.b = null;
        m.flag = m.rocket = null;
        _moves.Push(m);
    }

    partial void boosterStep()
    {
        var tapped = tappedBall();
        if (_exchangeItem != null && tapped != null && tapped != _exchangeItem) exchangeSecond(_exchangeItem, tapped);
        if (_MP.isInFuncAnim || tapped == null || _currentSphItem == null) return;
        switch (_MP.getCurrentFunc)
        {
            case FuncType.Hammer: useHammer(tapped); break;
            case FuncType.Exchange: exchangeFirst(tapped); break;
            case FuncType.Missile: useRocket(tapped); break;
        }
    }

    /// <summary>The ring ball under the released pointer, or none.</summary>
    private SphereItem? tappedBall()
    {
        _mCam ??= Runtime.Rendering.MainCamera;
        if (_mCam == null) return null;
        if (!Runtime.Physics.Raycast(_mCam.ScreenPointToRay(Runtime.Input.PointerPosition), out var hit)) return null;
        return hit.Transform.Parent == Transform ? hit.GameObject.GetComponent<SphereItem>() : null;
    }

    private void useHammer(SphereItem h)
    {
        Data.UpdateHammerTimes(-1);
        _MP.showProps();
        int n = Transform.ChildCount;
        int k = h.Transform.SiblingIndex;
        boosterApplied?.Invoke(FuncType.Hammer, k, -1);
        var st = sphAt(RingRules.hammerFollowUp(n, k));
        _MP.isInFuncAnim = true;
        AudioManager.Instance.playClip(GameSound.Booster);

        var at = h.Transform.Position;
        if (hammer != null)
        {
            hammer.Transform.Position = at + HAMMER_OFFSET;
            hammer.SetActive(true);
            hammer.GetComponent<TweenAnimation>()?.Restart();
        }
        var move = takeMove();
        move.a = h;
        move.b = st;
        move.at = at;
        Runtime.Timers.After(HAMMER_BLOW, _hammerBlow ??= hammerBlow, move);
    }

    private void hammerBlow(BoosterMove m)
    {
        VibratorManager.Trigger(HapticTypes.HeavyImpact);
        AudioManager.Instance.playClip(GameSound.Bomb);
        GameManager.Instance.playHammerVfx(m.at);
        release(m.a);
        m.a.GameObject.SetActive(false);
        resortChildren();
        Runtime.Timers.After(HAMMER_AWAY, _hammerAway ??= hammerAway, m);
    }

    private void hammerAway(BoosterMove m)
    {
        var st = m.b;
        giveBack(m);
        hammer?.SetActive(false);
        if (Transform.ChildCount <= 1 || st == null || st.Transform.Parent != Transform) randomSpawnNewSph();
        else checkMerge(st, st.Transform.SiblingIndex);
    }

    private void exchangeFirst(SphereItem a)
    {
        Data.UpdateExchangeTimes(-1);
        _MP.showProps();
        VibratorManager.Trigger(HapticTypes.Selection);
        AudioManager.Instance.playClip(GameSound.Booster);
        _MP.isInFuncAnim = true;
        a.stopResort();
        a.Transform.TweenPositionY(a.Transform.Position.Y + LIFT, LIFT_TIME);
        _exchangeItem = a;
    }

    private void exchangeSecond(SphereItem a, SphereItem b)
    {
        VibratorManager.Trigger(HapticTypes.LightImpact);
        boosterApplied?.Invoke(FuncType.Exchange, a.Transform.SiblingIndex, b.Transform.SiblingIndex);
        _exchangeItem = null;
        b.stopResort();
        var move = takeMove();
        move.a = a;
        move.b = b;
        b.Transform.TweenPositionY(b.Transform.Position.Y + LIFT, LIFT_TIME).OnComplete(_exchangeLifted ??= exchangeLifted, move);
    }

    private void exchangeLifted(BoosterMove m)
    {
        var a = m.a;
        var b = m.b!;
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        b.Transform.TweenPosition(new Vector3(pa.X, getSphHt, pa.Z), SWAP_TIME);
        a.Transform.TweenPosition(new Vector3(pb.X, getSphHt, pb.Z), SWAP_TIME).OnComplete(_exchangeSwapped ??= exchangeSwapped, m);
    }

    private void exchangeSwapped(BoosterMove m)
    {
        var a = m.a;
        var b = m.b!;
        giveBack(m);
        swapSlots(a.Transform, b.Transform);
        VibratorManager.Trigger(HapticTypes.HeavyImpact);
        AudioManager.Instance.playClip(GameSound.Booster);
        Runtime.Timers.After(SWAP_SETTLE, _sweepAfterBooster ??= checkSameCoro);
    }

    /// <summary>Each of the two balls takes the other's slot; every other ball keeps its own.</summary>
    private static void swapSlots(Transform a, Transform b)
    {
        int ia = a.SiblingIndex, ib = b.SiblingIndex;
        if (ia > ib) (a, b, ia, ib) = (b, a, ib, ia);
        b.SetSiblingIndex(ia);
        a.SetSiblingIndex(ib);
    }

    private void useRocket(SphereItem h)
    {
        boosterApplied?.Invoke(FuncType.Missile, h.Transform.SiblingIndex, -1);
        Data.UpdateRocketTimes(-1);
        _MP.showProps();
        _MP.isInFuncAnim = true;
        AudioManager.Instance.playClip(GameSound.Booster);
        int x = h.number;
        float dropHeight = (platform?.Transform.Position.Y ?? 0) + ROCKET_DROP;
        var ring = Transform;
        for (int i = 0; i < ring.ChildCount; i++)
        {
            var t = ring.GetChild(i).GetComponent<SphereItem>();
            if (t == null || !RingRules.isRocketTarget(t.currentSphType, t.number, x)) continue;
            strike(t, dropHeight);
        }
        Runtime.Timers.After(ROCKET_CLOSE, _closeRing ??= resortChildren);
        Runtime.Timers.After(ROCKET_SWEEP, _sweepAfterBooster ??= checkSameCoro);
    }

    private void strike(SphereItem t, float dropHeight)
    {
        var at = t.Transform.Position;
        var flag = _PM.spawnFromPool(FLAG_TAG, null);
        if (flag != null) flag.Transform.Position = at;
        var rocket = _PM.spawnFromPool(ROCKET_TAG, null);
        if (rocket == null)
        {
            impact(t, flag, null, at);
            return;
        }
        rocket.Transform.Position = new Vector3(at.X, dropHeight, at.Z);
        var move = takeMove();
        move.a = t;
        move.flag = flag;
        move.rocket = rocket;
        move.at = at;
        rocket.Transform.TweenPosition(at, ROCKET_FALL).SetEase(Ease.InQuad).OnComplete(_rocketLanded ??= rocketLanded, move);
    }

    private void rocketLanded(BoosterMove m)
    {
        var (t, flag, rocket, at) = (m.a, m.flag, m.rocket, m.at);
        giveBack(m);
        impact(t, flag, rocket, at);
    }

    private void impact(SphereItem t, GameObject? flag, GameObject? rocket, Vector3 at)
    {
        VibratorManager.Trigger(HapticTypes.HeavyImpact);
        AudioManager.Instance.playClip(GameSound.Bomb);
        release(t);
        t.GameObject.SetActive(false);
        // Hidden, the marker and the rocket go back to their pools by themselves (scene content).
        flag?.SetActive(false);
        rocket?.SetActive(false);
        GameManager.Instance.playRocketVfx(at);
    }
}
