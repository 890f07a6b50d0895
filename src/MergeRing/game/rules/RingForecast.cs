/// <summary>
/// Plays the ring's rules forward on numbers: a landing with its whole chain, or a booster with
/// what follows it, as the game will play it, so that a player can look ahead without touching
/// the scene. Fill <see cref="board"/> with the ring as it stands; each forecast starts from it
/// again, leaves the ring it ends with in <see cref="after"/> and the ordered changes in
/// <see cref="events"/>. It allocates only when a ring is larger than any before.
/// </summary>
public sealed class RingForecast
{
    /// <summary>The id of a ball shot into the ring.</summary>
    public const int LANDED = -2;

    private readonly RingBoard _work = new();
    private RingEvent[] _events = new RingEvent[64];
    private int _eventCount;
    private int _merges;
    private long _score;
    private bool _bigNumber, _cashPoint;

    /// <summary>The ring as it stands, in slot order; ids are the slots.</summary>
    public RingBoard board { get; } = new();

    /// <summary>The ring the last forecast ended with.</summary>
    public RingBoard after => _work;

    /// <summary>The changes of the last forecast, in order.</summary>
    public ReadOnlySpan<RingEvent> events => _events.AsSpan(0, _eventCount);

    public int count => board.count;

    public int numberAt(int slot) => board.numberAt(slot);

    /// <summary>Sets the ring to ordinary balls of these numbers.</summary>
    public void read(ReadOnlySpan<int> numbers)
    {
        board.clear();
        foreach (int x in numbers) board.add(x, Data.SphType.Sph);
    }

    /// <summary>
    /// A ball of <paramref name="kind"/> and <paramref name="number"/> landing in
    /// <paramref name="slot"/> (1 to count for a shot; 0 into an empty ring), with
    /// <paramref name="combo"/> merges already counted since the last ball.
    /// </summary>
    public RingOutcome land(int slot, Data.SphType kind, int number, int combo = 0)
    {
        begin();
        // A ball shot in an earlier move is an ordinary ring ball now; only the new one is the landed ball.
        _work.renameId(LANDED, _work.unusedId());
        slot = _work.insert(slot, number, kind, LANDED);
        chain(slot, ref combo);
        return outcome(combo);
    }

    /// <summary>The hammer on the ball in <paramref name="slot"/>: the blow, then the follow-up ball's chain.</summary>
    public RingOutcome hammer(int slot, int combo = 0)
    {
        begin();
        int followId = idAt(RingRules.hammerFollowUp(_work.count, slot));
        remove(slot);
        if (followId != NONE && _work.count >= 2) chain(_work.slotOf(followId), ref combo);
        return outcome(combo);
    }

    /// <summary>The exchange of the balls in slots <paramref name="a"/> and <paramref name="b"/>, then the sweep; sweep merges leave <paramref name="combo"/> as it is.</summary>
    public RingOutcome exchange(int a, int b, int combo = 0)
    {
        begin();
        emit(new RingEvent(RingEventKind.Swap, _work.idAt(a), _work.idAt(b), 0, 0, 0));
        _work.swap(a, b);
        sweep();
        return outcome(combo);
    }

    /// <summary>The rocket on the ball in <paramref name="slot"/>: every ordinary ball of its number goes, then the sweep; <paramref name="combo"/> stays as it is.</summary>
    public RingOutcome rocket(int slot, int combo = 0)
    {
        begin();
        int target = _work.numberAt(slot);
        for (int i = 0; i < _work.count; i++)
            if (RingRules.isRocketTarget(_work.kindAt(i), _work.numberAt(i), target))
                emit(new RingEvent(RingEventKind.Remove, _work.idAt(i), NONE, 0, 0, 0));
        for (int i = _work.count - 1; i >= 0; i--)
            if (RingRules.isRocketTarget(_work.kindAt(i), _work.numberAt(i), target)) _work.removeAt(i);
        sweep();
        return outcome(combo);
    }

    /// <summary>Equal neighbour pairs of ordinary balls round the ring as it stands.</summary>
    public int pairsNow()
    {
        begin();
        return equalPairs();
    }

    /// <summary>Equal neighbour pairs the ring would hold after swapping slots <paramref name="a"/> and <paramref name="b"/>.</summary>
    public int pairsAfterSwap(int a, int b)
    {
        begin();
        _work.swap(a, b);
        return equalPairs();
    }

    private const int NONE = -1;

    private int idAt(int slot) => slot >= 0 && slot < _work.count ? _work.idAt(slot) : NONE;

    // Resolves the ball in the slot and everything its resolution sets off, as the game's
    // chain of checks does: each decision is the rules', each change follows from it.
    private void chain(int slot, ref int combo)
    {
        while (slot >= 0)
        {
            var step = RingRules.resolve(_work.numbers, _work.kinds, slot, combo);
            combo = step.combo;
            switch (step.kind)
            {
                case RingStepKind.Spawn:
                    return;
                case RingStepKind.Fizzle:
                    remove(slot);
                    return;
                case RingStepKind.Merge:
                    {
                        int into = _work.idAt(step.partner);
                        emit(new RingEvent(RingEventKind.Merge, _work.idAt(slot), into, step.number, step.score, step.combo));
                        _merges++;
                        _score += step.score;
                        _bigNumber |= step.bigNumber;
                        _cashPoint |= step.cashPoint;
                        _work.setNumber(step.partner, step.number);
                        _work.removeAt(slot);
                        slot = _work.slotOf(into);
                        break;
                    }
                case RingStepKind.Bomb:
                    {
                        int checkId = idAt(step.check);
                        emit(new RingEvent(RingEventKind.Remove, _work.idAt(slot), NONE, 0, 0, 0));
                        emit(new RingEvent(RingEventKind.Remove, _work.idAt(step.left), NONE, 0, 0, 0));
                        if (step.right != step.left) emit(new RingEvent(RingEventKind.Remove, _work.idAt(step.right), NONE, 0, 0, 0));
                        if (!step.inLastSlot)
                        {
                            emit(new RingEvent(RingEventKind.Score, NONE, NONE, 0, step.score, combo));
                            _score += step.score;
                        }
                        removeDescending(slot, step.left, step.right);
                        slot = _work.slotOf(checkId);
                        break;
                    }
                case RingStepKind.Heart:
                    {
                        int checkId = _work.idAt(step.check);
                        emit(new RingEvent(RingEventKind.Remove, _work.idAt(slot), NONE, 0, 0, 0));
                        emit(new RingEvent(RingEventKind.SetNumber, _work.idAt(step.changed), NONE, step.number, 0, combo));
                        _work.setNumber(step.changed, step.number);
                        _work.removeAt(slot);
                        slot = _work.slotOf(checkId);
                        break;
                    }
            }
        }
    }

    // The post-booster sweep: the first equal pair from slot 0 merges, then it looks again.
    private void sweep()
    {
        while (RingRules.sweepPair(_work.numbers, out int keep, out int take))
        {
            int x = _work.numberAt(keep);
            long points = RingRules.sweepScore(x);
            emit(new RingEvent(RingEventKind.Merge, _work.idAt(take), _work.idAt(keep), x * 2, points, 0));
            _merges++;
            _score += points;
            _work.setNumber(keep, x * 2);
            _work.removeAt(take);
        }
    }

    private int equalPairs()
    {
        int n = _work.count, pairs = 0;
        if (n < 2) return 0;
        // With two balls the ring holds one pair, not two.
        int last = n == 2 ? 1 : n;
        for (int i = 0; i < last; i++)
        {
            int j = (i + 1) % n;
            if (_work.kindAt(i) == Data.SphType.Sph && _work.kindAt(j) == Data.SphType.Sph && _work.numberAt(i) == _work.numberAt(j)) pairs++;
        }
        return pairs;
    }

    private void remove(int slot)
    {
        emit(new RingEvent(RingEventKind.Remove, _work.idAt(slot), NONE, 0, 0, 0));
        _work.removeAt(slot);
    }

    // Removes up to three slots, some possibly the same, from the highest down so the lower keep their places.
    private void removeDescending(int a, int b, int c)
    {
        if (a < b) (a, b) = (b, a);
        if (b < c) (b, c) = (c, b);
        if (a < b) (a, b) = (b, a);
        _work.removeAt(a);
        if (b != a) _work.removeAt(b);
        if (c != b && c != a) _work.removeAt(c);
    }

    private void begin()
    {
        _work.copyFrom(board);
        _eventCount = 0;
        _merges = 0;
        _score = 0;
        _bigNumber = _cashPoint = false;
    }

    private RingOutcome outcome(int combo) => new(_merges, _score, _work.count, combo, _bigNumber, _cashPoint);

    private void emit(RingEvent e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = e;
    }
}
