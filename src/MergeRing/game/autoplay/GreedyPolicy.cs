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

    public override AutoplayMove choose(RingModel ring, SphereItem waiting, BoosterCounts counts)
    {
        int n = ring.count;
        if (n == 0) return AutoplayMove.Shot(0);
        var best = default(RingModel.Outcome);
        _best.Clear();
        for (int slot = 1; slot <= n; slot++)
        {
            var o = ring.predictShot(slot, waiting.currentSphType, waiting.number);
            int cmp = _best.Count == 0 ? 1 : compare(o, best);
            if (cmp > 0) { best = o; _best.Clear(); }
            if (cmp >= 0) _best.Add(slot);
        }
        if (best.Merges == 0 && n >= DANGER && booster(ring, counts) is { } use) return use;
        int pick = _best[random.Range(0, _best.Count)];
        return AutoplayMove.Shot(angleForSlot(pick, n));
    }

    private static int compare(RingModel.Outcome a, RingModel.Outcome b)
    {
        if (a.Merges != b.Merges) return a.Merges.CompareTo(b.Merges);
        if (a.Score != b.Score) return a.Score.CompareTo(b.Score);
        return b.BallsLeft.CompareTo(a.BallsLeft);
    }

    private AutoplayMove? booster(RingModel ring, BoosterCounts counts)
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
                int merges = ring.predictHammer(k).Merges;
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

    private static int mostCommon(RingModel ring, out int times)
    {
        int slot = -1;
        times = 0;
        for (int i = 0; i < ring.count; i++)
        {
            int x = ring.numberAt(i), c = 0;
            if (x <= 0) continue;
            for (int j = 0; j < ring.count; j++) if (ring.numberAt(j) == x) c++;
            if (c > times) { times = c; slot = i; }
        }
        return slot;
    }
}
