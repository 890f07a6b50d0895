/// <summary>
/// A model of the ring as numbers, resolving a landing the way the game does (partner choice,
/// chains, bombs, hearts, cash-point balls), so that a player can look ahead without touching the
/// scene. Special balls in the ring are kept as 0, a number nothing merges with. It allocates only
/// when it is made and reuses its buffers for every prediction.
/// </summary>
public sealed class RingModel
{
    private readonly List<int> _numbers = new(32);
    private readonly List<int> _ids = new(32);

    /// <summary>What one landing would do.</summary>
    public readonly record struct Outcome(int Merges, long Score, int BallsLeft);

    /// <summary>Copies the scene's ring in slot order.</summary>
    public void read(Transform ring)
    {
        _start.Clear();
        for (int i = 0; i < ring.ChildCount; i++)
        {
            var sph = ring.GetChild(i).GetComponent<SphereItem>();
            _start.Add(sph == null || sph.currentSphType != Data.SphType.Sph ? 0 : sph.number);
        }
    }

    public void read(IReadOnlyList<int> numbers)
    {
        _start.Clear();
        for (int i = 0; i < numbers.Count; i++) _start.Add(numbers[i]);
    }

    private readonly List<int> _start = new(32);

    public int count => _start.Count;

    public int numberAt(int slot) => _start[slot];

    /// <summary>
    /// The outcome of a ball of <paramref name="kind"/> and <paramref name="number"/> landing in
    /// <paramref name="slot"/> (1 to count for a shot; 0 when the ring is empty).
    /// </summary>
    public Outcome predictShot(int slot, Data.SphType kind, int number, int combo = 0)
    {
        reset();
        _numbers.Insert(slot, kind == Data.SphType.Sph ? number : -(int)kind);
        _ids.Insert(slot, -1);
        var score = resolve(slot, kind, ref combo, out int merges);
        return new Outcome(merges, score, _numbers.Count);
    }

    /// <summary>The outcome of removing the ball in <paramref name="slot"/> (a hammer blow).</summary>
    public Outcome predictHammer(int slot)
    {
        reset();
        int k = slot;
        int n = _numbers.Count;
        int followId = n >= 2 ? _ids[k == 0 ? 1 : k - 1] : -1;
        _numbers.RemoveAt(k);
        _ids.RemoveAt(k);
        if (followId < 0 || _numbers.Count < 2) return new Outcome(0, 0, _numbers.Count);
        int combo = 0;
        long score = resolve(_ids.IndexOf(followId), Data.SphType.Sph, ref combo, out int merges);
        return new Outcome(merges, score, _numbers.Count);
    }

    /// <summary>Equal neighbour pairs the ring would hold after swapping slots <paramref name="a"/> and <paramref name="b"/>.</summary>
    public int pairsAfterSwap(int a, int b)
    {
        reset();
        (_numbers[a], _numbers[b]) = (_numbers[b], _numbers[a]);
        return equalPairs();
    }

    /// <summary>Equal neighbour pairs of the ring as it stands.</summary>
    public int pairsNow()
    {
        reset();
        return equalPairs();
    }

    private int equalPairs()
    {
        int n = _numbers.Count, pairs = 0;
        if (n < 2) return 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            if (j == i || (n == 2 && i == 1)) continue;
            if (_numbers[i] > 0 && _numbers[i] == _numbers[j]) pairs++;
        }
        return pairs;
    }

    private void reset()
    {
        _numbers.Clear();
        _ids.Clear();
        for (int i = 0; i < _start.Count; i++)
        {
            _numbers.Add(_start[i]);
            _ids.Add(i);
        }
    }

    // Resolves the ball in slot i and everything its landing sets off; returns the points scored.
    private long resolve(int i, Data.SphType kind, ref int combo, out int merges)
    {
        merges = 0;
        long score = 0;
        while (i >= 0)
        {
            int n = _numbers.Count;
            if (n < 2) break;
            int left = (i - 1 + n) % n, right = (i + 1) % n;
            bool isLast = i == n - 1;
            switch (kind)
            {
                case Data.SphType.Bomb:
                    {
                        int checkSlot = isLast ? 1 : i >= 2 ? i - 2 : i + 2;
                        int checkId = checkSlot < n ? _ids[checkSlot] : -1;
                        if (!isLast) score += _numbers[left] + _numbers[right];
                        removeSlots(i, left, right);
                        i = checkId >= 0 ? _ids.IndexOf(checkId) : -1;
                        break;
                    }
                case Data.SphType.Heart:
                    {
                        if (_numbers[left] >= _numbers[right]) _numbers[right] = _numbers[left];
                        else _numbers[left] = _numbers[right];
                        int leftId = _ids[left];
                        removeSlots(i, -1, -1);
                        i = _ids.IndexOf(leftId);
                        break;
                    }
                case Data.SphType.PPSph:
                    i = merge(i, isLast ? left : right, ref combo, ref score);
                    merges++;
                    break;
                default:
                    {
                        int x = _numbers[i];
                        bool rightFirst = i == 0 || isLast;
                        int first = rightFirst ? right : left, second = rightFirst ? left : right;
                        int partner = x > 0 && _numbers[first] == x ? first : x > 0 && _numbers[second] == x ? second : -1;
                        if (partner < 0) return score;
                        i = merge(i, partner, ref combo, ref score);
                        merges++;
                        break;
                    }
            }
            kind = Data.SphType.Sph;
        }
        return score;
    }

    // The ball in slot s merges into the one in slot into; returns the survivor's new slot.
    private int merge(int s, int into, ref int combo, ref long score)
    {
        combo++;
        score += (long)_numbers[into] * combo * 2;
        _numbers[into] *= 2;
        int id = _ids[into];
        _numbers.RemoveAt(s);
        _ids.RemoveAt(s);
        return _ids.IndexOf(id);
    }

    private void removeSlots(int a, int b, int c)
    {
        // Remove from the highest slot down so the lower ones keep their places.
        Span<int> slots = [a, b, c];
        slots.Sort();
        for (int k = 2; k >= 0; k--)
        {
            if (slots[k] < 0 || (k < 2 && slots[k] == slots[k + 1])) continue;
            _numbers.RemoveAt(slots[k]);
            _ids.RemoveAt(slots[k]);
        }
    }
}
