/// <summary>
/// Landing resolution: an ordinary ball merges with an equal neighbour, a bomb removes both
/// neighbours, a heart makes them equal, a cash-point ball merges into a neighbour whatever its
/// number. Every decision comes from <see cref="RingRules"/>, taken on the ring as it stands; this part only
/// plays it out on the balls, with pulses, sounds, effects and the HUD. Merges chain through tween
/// and timer callbacks; the chain always ends in <see cref="randomSpawnNewSph"/>.
/// </summary>
public sealed partial class LevelManager
{
    private const float MERGE_FLIGHT = 0.15f;
    private const float EFFECT_PAUSE = 0.6f;

    // The ring as numbers for the rules; reused by every decision.
    private readonly RingBoard _board = new();

    /// <summary>Resolves the ball <paramref name="sph"/> sitting in slot <paramref name="index"/>.</summary>
    public void checkMerge(SphereItem sph, int index)
    {
        var ring = Transform;
        // The ball's own place in the ring is the truth; the caller's slot can only be stale.
        if (sph.Transform.Parent != ring)
        {
            randomSpawnNewSph();
            return;
        }
        index = sph.Transform.SiblingIndex;
        readRing(_board);
        var step = RingRules.resolve(_board.numbers, _board.kinds, index, comboTimes);
        switch (step.kind)
        {
            case RingStepKind.Fizzle:
                // A special ball alone has nothing to act on; it vanishes instead of staying as a dead ball.
                putAway(sph);
                randomSpawnNewSph();
                break;
            case RingStepKind.Bomb:
                explode(sph, step);
                break;
            case RingStepKind.Heart:
                heal(sph, step);
                break;
            case RingStepKind.Merge:
                doMerge(sph, sphAt(step.partner)!, step.other >= 0 ? sphAt(step.other) : null);
                if (step.cashPoint) _isPPSph = true;
                break;
            default:
                randomSpawnNewSph();
                break;
        }
    }

    /// <summary>Copies the ring's numbers and kinds, in slot order, into <paramref name="board"/>.</summary>
    public void readRing(RingBoard board)
    {
        board.clear();
        var ring = Transform;
        for (int i = 0; i < ring.ChildCount; i++)
        {
            var sph = ring.GetChild(i).GetComponent<SphereItem>();
            board.add(sph?.number ?? 0, sph?.currentSphType ?? Data.SphType.Sph);
        }
    }

    private void explode(SphereItem bombSph, RingStep step)
    {
        if (!step.inLastSlot) VibratorManager.Trigger(HapticTypes.HeavyImpact);
        GameManager.Instance.playBombVfx(bombSph.Transform.Position);
        AudioManager.Instance.playClip(GameSound.Bomb);
        // Every ball is named by its slot before anything leaves the ring.
        var left = sphAt(step.left)!;
        var right = sphAt(step.right)!;
        var check = sphAt(step.check);

        putAway(bombSph);
        release(left);
        release(right);
        left.GameObject.SetActive(false);
        right.GameObject.SetActive(false);
        if (!step.inLastSlot)
        {
            Data.AddScore(step.score);
            _MP.showScore(true);
        }
        resortChildren();
        // A ball that has left the ring meanwhile is not resolved: checkMerge draws a new ball instead.
        if (check != null) Runtime.Timers.After(EFFECT_PAUSE, checkWhereItIs, check);
        else Runtime.Timers.After(EFFECT_PAUSE, _spawnAfterEffect ??= randomSpawnNewSph);
    }

    private void heal(SphereItem heartSph, RingStep step)
    {
        if (!step.inLastSlot) VibratorManager.Trigger(HapticTypes.HeavyImpact);
        GameManager.Instance.playHeartVfx(heartSph.Transform.Position);
        AudioManager.Instance.playClip(GameSound.Heart);
        var check = sphAt(step.check)!;
        var changed = sphAt(step.changed)!;
        putAway(heartSph);
        changed.setNumber(step.number);
        resortChildren();
        Runtime.Timers.After(EFFECT_PAUSE, checkWhereItIs, check);
    }

    /// <summary>Merges <paramref name="s"/> into <paramref name="s1"/>; <paramref name="s2"/> names the other equal neighbour and takes no part.</summary>
    public void doMerge(SphereItem s, SphereItem s1, SphereItem? s2)
    {
        _ = s2;
        var merge = RingRules.merge(s1.number, comboTimes);
        comboTimes = merge.combo;
        if (comboTimes >= 2) _MP.showCombo(comboTimes);
        release(s);
        resortChildren();
        if (merge.bigNumber) isBigNumber = true;
        Data.AddScore(merge.score);
        _MP.showScore(true);
        flyInto(s, s1, checkWhereItIs);
    }

    // Made once, so a chain of merges, bombs and hearts captures nothing: the ball to resolve next is handed over.
    private Action<SphereItem> checkWhereItIs => _checkWhereItIs ??= sph => checkMerge(sph, sph.Transform.SiblingIndex);
    private Action<SphereItem>? _checkWhereItIs;
    private Action? _spawnAfterEffect;
    private Action<MergeFlight>? _onFlown;
    private readonly Stack<MergeFlight> _flights = new();

    /// <summary>One merge under way: the ball that flies, the ball it merges into and what follows; reused.</summary>
    private sealed class MergeFlight
    {
        public SphereItem s = null!;
        public SphereItem s1 = null!;
        public Action<SphereItem> then = null!;
    }

    /// <summary>
    /// The visible half of a merge: <paramref name="s"/> flies to where <paramref name="s1"/> is now,
    /// vanishes, and <paramref name="s1"/> doubles and squashes; then <paramref name="then"/> gets <paramref name="s1"/>.
    /// </summary>
    private void flyInto(SphereItem s, SphereItem s1, Action<SphereItem> then)
    {
        var flight = _flights.Count > 0 ? _flights.Pop() : new MergeFlight();
        flight.s = s;
        flight.s1 = s1;
        flight.then = then;
        s.Transform.TweenPosition(s1.Transform.Position, MERGE_FLIGHT).SetEase(Ease.InSine).OnComplete(_onFlown ??= flown, flight);
    }

    private void flown(MergeFlight flight)
    {
        var (s, s1, then) = (flight.s, flight.s1, flight.then);
        flight.s = flight.s1 = null!;
        flight.then = null!;
        _flights.Push(flight);
        VibratorManager.Trigger(HapticTypes.Success);
        AudioManager.Instance.playClip(GameSound.Merge);
        s.GameObject.SetActive(false);
        s1.upgrade();
        Squash.Play(s1.Transform, Squash.BALL, then, s1);
    }

    /// <summary>Takes a ball out of the ring at once: ordinary balls go back to the pool, special ones are detached.</summary>
    private void release(SphereItem s)
    {
        s.stopResort();
        if (s.currentSphType == Data.SphType.Sph) _PM.recObj(s.Transform);
        else s.Transform.SetParent(null, true);
    }

    /// <summary>Detaches a special ball that has taken effect and hides it.</summary>
    private static void putAway(SphereItem special)
    {
        special.stopResort();
        special.Transform.SetParent(null, true);
        special.GameObject.SetActive(false);
    }
}
