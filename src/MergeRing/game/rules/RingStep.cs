/// <summary>What resolving one ball of the ring does next.</summary>
public enum RingStepKind : byte
{
    /// <summary>Nothing merges: the chain ends and the next ball is presented.</summary>
    Spawn,

    /// <summary>A special ball with no neighbour to act on vanishes; then the next ball is presented.</summary>
    Fizzle,

    /// <summary>The ball merges into <see cref="RingStep.partner"/>, which doubles and is resolved next.</summary>
    Merge,

    /// <summary>A bomb takes itself and both neighbours out of the ring.</summary>
    Bomb,

    /// <summary>A heart leaves the ring after giving its smaller neighbour the larger number.</summary>
    Heart,
}

/// <summary>
/// One decision of the ring's rules: how the ball in <see cref="slot"/> resolves. Every slot is
/// a slot of the ring as it stood when the decision was taken, before anything left it; a slot
/// that takes no part is -1.
/// </summary>
/// <param name="kind">What happens.</param>
/// <param name="slot">The ball resolved.</param>
/// <param name="partner">Merge: the ball it merges into, which doubles.</param>
/// <param name="other">Merge: the second equal neighbour, which stays as it is; else -1.</param>
/// <param name="left">Bomb and heart: the left neighbour.</param>
/// <param name="right">Bomb and heart: the right neighbour.</param>
/// <param name="check">The ball resolved next (the merge's partner, the ball beside a bomb's gap, a heart's left neighbour), or -1 when none is.</param>
/// <param name="changed">Heart: the neighbour that takes <paramref name="number"/>.</param>
/// <param name="number">Merge: the partner's new number. Heart: the number the changed neighbour takes.</param>
/// <param name="score">Points added: the merge's, or what a bomb's neighbours are worth (0 in the last slot).</param>
/// <param name="combo">The chain's merge count after this step.</param>
/// <param name="bigNumber">Merge: the result is 256 or more.</param>
/// <param name="cashPoint">Merge: the merging ball was a cash-point ball.</param>
/// <param name="inLastSlot">The ball sat in the last slot, where bombs and hearts act quietly.</param>
public readonly record struct RingStep(
    RingStepKind kind,
    int slot,
    int partner,
    int other,
    int left,
    int right,
    int check,
    int changed,
    int number,
    long score,
    int combo,
    bool bigNumber,
    bool cashPoint,
    bool inLastSlot)
{
    public static RingStep spawn(int slot, int combo) =>
        new(RingStepKind.Spawn, slot, -1, -1, -1, -1, -1, -1, 0, 0, combo, false, false, false);

    public static RingStep fizzle(int slot, int combo) =>
        new(RingStepKind.Fizzle, slot, -1, -1, -1, -1, -1, -1, 0, 0, combo, false, false, false);

    public static RingStep merge(int slot, int partner, int other, int number, MergeScore m, bool cashPoint, bool inLastSlot) =>
        new(RingStepKind.Merge, slot, partner, other, -1, -1, partner, -1, number, m.score, m.combo, m.bigNumber, cashPoint, inLastSlot);

    public static RingStep bomb(int slot, int left, int right, int check, long score, int combo, bool inLastSlot) =>
        new(RingStepKind.Bomb, slot, -1, -1, left, right, check, -1, 0, score, combo, false, false, inLastSlot);

    public static RingStep heart(int slot, int left, int right, int changed, int number, int combo, bool inLastSlot) =>
        new(RingStepKind.Heart, slot, -1, -1, left, right, left, changed, number, 0, combo, false, false, inLastSlot);
}
