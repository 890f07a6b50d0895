/// <summary>
/// Shoots where the landing merges most (then scores most), choosing at random among equal
/// shots. When the ring is close to full and no shot merges, it spends a booster: the rocket on
/// the most common number, else the hammer where the gap merges most, else the exchange that
/// makes the most equal neighbours.
/// </summary>
public sealed class GreedyPolicy(int seed) : AutoplayPolicy(seed)
{
    /// <summary>From this many balls on, a shot that merges nothing is worth a booster.</summary>
    public const int DANGER = 18;

    private readonly List<int> _best = new(32);

    public override string name => "greedy";

    public override AutoplayMove choose(RingForecast ring, SphereItem waiting, BoosterCounts counts)
    {
        int n = ring.count;
        if (n == 0) return AutoplayMove.Shot(0);
        var best = default(RingOutcome);
        _best.Clear();
        for (int slot = 1; slot <= n; slot++)
        {
            var o = ring.land(slot, waiting.currentSphType, waiting.number);
            int cmp = _best.Count == 0 ? 1 : compare(o, best);
            if (cmp > 0) { best = o; _best.Clear(); }
            if (cmp >= 0) _best.Add(slot);
        }
        if (best.merges == 0 && n >= DANGER && booster(ring, counts) is { } use) return use;
        int pick = _best[random.Range(0, _best.Count)];
        return AutoplayMove.Shot(angleForSlot(pick, n));
    }

    private static int compare(RingOutcome a, RingOutcome b)
    {
        if (a.merges != b.merges) return a.merges.CompareTo(b.merges);
        if (a.score != b.score) return a.score.CompareTo(b.score);
        return b.ballsLeft.CompareTo(a.ballsLeft);
    }

    private AutoplayMove? booster(RingForecast ring, BoosterCounts counts)
    {
        int n = ring.count;
        if (counts.Rocket > 0)
        {
            int slot = mostCommon(ring, out int times);
            if (times >= 2) return AutoplayMove.Use(FuncType.Missile, slot);
        }
        if (counts.Hammer > 0)
        {
            int bestSlot = 0, bestMerges = -1;
            for (int k = 0; k < n; k++)
            {
                int merges = ring.hammer(k).merges;
                if (merges > bestMerges) { bestMerges = merges; bestSlot = k; }
            }
            return AutoplayMove.Use(FuncType.Hammer, bestSlot);
        }
        if (counts.Exchange > 0)
        {
            int now = ring.pairsNow(), bestPairs = now, a = -1, b = -1;
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    if (ring.numberAt(i) == ring.numberAt(j)) continue;
                    int pairs = ring.pairsAfterSwap(i, j);
                    if (pairs > bestPairs) { bestPairs = pairs; a = i; b = j; }
                }
            if (a >= 0) return AutoplayMove.Use(FuncType.Exchange, a, b);
        }
        return null;
    }

    private static int mostCommon(RingForecast ring, out int times)
    {
        int slot = -1;
        times = 0;
        for (int i = 0; i < ring.count; i++)
        {
            var board = ring.board;
            if (board.kindAt(i) != Data.SphType.Sph) continue;
            int x = board.numberAt(i), c = 0;
            for (int j = 0; j < board.count; j++) if (RingRules.isRocketTarget(board.kindAt(j), board.numberAt(j), x)) c++;
            if (c > times) { times = c; slot = i; }
        }
        return slot;
    }
}
