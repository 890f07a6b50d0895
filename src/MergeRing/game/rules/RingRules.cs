/// <summary>
/// The rules of the ring as pure decisions over its numbers and kinds in slot order. The level
/// manager plays each decision out on the scene's balls; <see cref="RingForecast"/> applies the
/// same decisions to numbers, for a player who looks ahead. Nothing here keeps state or
/// allocates.
/// <para>
/// Neighbours wrap round the ring: the left neighbour of slot 0 is the last slot, the right
/// neighbour of the last slot is slot 0; with two balls both neighbours are the other ball.
/// </para>
/// </summary>
public static class RingRules
{
    /// <summary>A merge into a ball of this number or more makes a big number.</summary>
    public const int BIG_NUMBER_PARTNER = 128;

    /// <summary>
    /// The slot a shot aimed at <paramref name="angle"/> degrees lands in, in a ring of
    /// <paramref name="count"/>: the ring is cut into equal sectors from the aim's zero, and a
    /// shot into sector k lands between the balls of slots k and k + 1, in slot k + 1.
    /// </summary>
    public static int shotSlot(float angle, int count)
    {
        // A hair below 360 can round up to the full turn; it stays in the last sector.
        int sector = count > 0 ? Math.Min((int)(angle / (360f / count)), count - 1) : 0;
        return sector + 1;
    }

    /// <summary>A ring of this many balls when the next ball is needed ends the game.</summary>
    public const int MAX_SPH_COUNT = 21;

    /// <summary>Whether a ring of <paramref name="count"/> balls, when the next ball is needed, ends the game.</summary>
    public static bool isFull(int count) => count >= MAX_SPH_COUNT;

    /// <summary>How the ball in <paramref name="slot"/> resolves, with <paramref name="combo"/> merges already in the chain.</summary>
    public static RingStep resolve(ReadOnlySpan<int> numbers, ReadOnlySpan<Data.SphType> kinds, int slot, int combo)
    {
        int n = numbers.Length;
        if (n < 2) return kinds[slot] == Data.SphType.Sph ? RingStep.spawn(slot, combo) : RingStep.fizzle(slot, combo);

        int left = (slot - 1 + n) % n;
        int right = (slot + 1) % n;
        bool isLast = slot == n - 1;
        switch (kinds[slot])
        {
            case Data.SphType.Bomb:
                {
                    int check = isLast ? 1 : slot >= 2 ? slot - 2 : slot + 2;
                    // In a small ring the blast can take the ball that would border the gap.
                    if (check >= n || check == slot || check == left || check == right) check = -1;
                    long score = isLast ? 0 : (long)numbers[left] + numbers[right];
                    return RingStep.bomb(slot, left, right, check, score, combo, isLast);
                }
            case Data.SphType.Heart:
                {
                    // The smaller neighbour takes the larger number; on a tie the right one is set.
                    bool setRight = numbers[left] >= numbers[right];
                    int changed = setRight ? right : left;
                    int number = setRight ? numbers[left] : numbers[right];
                    return RingStep.heart(slot, left, right, changed, number, combo, isLast);
                }
            case Data.SphType.PPSph:
                return merge(numbers, slot, isLast ? left : right, -1, combo, cashPoint: true, isLast);
            default:
                {
                    // Slot 0 and the last slot look right first, every other slot left first.
                    int x = numbers[slot];
                    bool rightFirst = slot == 0 || isLast;
                    int first = rightFirst ? right : left;
                    int second = rightFirst ? left : right;
                    if (numbers[first] == x)
                        return merge(numbers, slot, first, second != first && numbers[second] == x ? second : -1, combo, cashPoint: false, isLast);
                    if (numbers[second] == x)
                        return merge(numbers, slot, second, -1, combo, cashPoint: false, isLast);
                    return RingStep.spawn(slot, combo);
                }
        }
    }

    /// <summary>A chain merge into a ball of <paramref name="partnerNumber"/>, with <paramref name="combo"/> merges before it.</summary>
    public static MergeScore merge(int partnerNumber, int combo)
    {
        int reached = combo + 1;
        return new MergeScore(reached, (long)partnerNumber * reached * 2, partnerNumber >= BIG_NUMBER_PARTNER);
    }

    /// <summary>
    /// The first equal neighbour pair from slot 0 on, for the sweep after a booster: the ball in
    /// <paramref name="keep"/> takes the one in <paramref name="take"/>. False when no pair is left.
    /// </summary>
    public static bool sweepPair(ReadOnlySpan<int> numbers, out int keep, out int take)
    {
        int n = numbers.Length;
        for (int i = 0; n >= 2 && i < n; i++)
        {
            int next = i == n - 1 ? 0 : i + 1;
            if (numbers[i] != numbers[next]) continue;
            keep = i;
            take = next;
            return true;
        }
        keep = take = -1;
        return false;
    }

    /// <summary>A sweep merge of two balls of <paramref name="number"/>: no combo, no big number.</summary>
    public static long sweepScore(int number) => (long)number * 2;

    /// <summary>The ball resolved after a hammer blow on slot <paramref name="slot"/> of a ring of <paramref name="count"/>, or -1.</summary>
    public static int hammerFollowUp(int count, int slot) => count >= 2 ? (slot == 0 ? 1 : slot - 1) : -1;

    /// <summary>Whether a rocket aimed at number <paramref name="target"/> strikes a ball of this kind and number.</summary>
    public static bool isRocketTarget(Data.SphType kind, int number, int target) =>
        kind == Data.SphType.Sph && number == target;

    /// <summary>
    /// The reward offer a finished chain earns at the next ball, or none: a cash-point merge, then
    /// a big number, then ten merges, then two.
    /// </summary>
    public static string? rewardOffer(bool cashPoint, bool bigNumber, int combo) =>
        cashPoint ? "LevelPP" : bigNumber ? "BigNumber" : combo >= 10 ? "Combo10" : combo >= 2 ? "Combo" : null;

    private static RingStep merge(ReadOnlySpan<int> numbers, int slot, int partner, int other, int combo, bool cashPoint, bool isLast)
    {
        return RingStep.merge(slot, partner, other, numbers[partner] * 2, merge(numbers[partner], combo), cashPoint, isLast);
    }
}
