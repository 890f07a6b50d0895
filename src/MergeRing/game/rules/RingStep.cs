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
    // Field meaning by kind:
    //   Merge:  partner takes the ball and doubles to number, and is resolved next (check);
    //           other is the second equal neighbour (it stays);
    //           score and combo are those of the merge; bigNumber when the result is 256 or more;
    //           cashPoint when the merging ball was a cash-point ball.
    //   Bomb:   left and right leave with the bomb; score is what they are worth (0 in the last
    //           slot); check is the ball resolved after the pause, -1 when the blast took it too.
    //   Heart:  changed takes number; check (the left neighbour) is resolved after the pause.
    //   inLastSlot: the ball sat in the last slot, where bombs and hearts act quietly.

    public static RingStep spawn(int slot, int combo) =>
        new(RingStepKind.Spawn, slot, -1, -1, -1, -1, -1, -1, 0, 0, combo, false, false, false);

    public static RingStep fizzle(int slot, int combo) =>
        new(RingStepKind.Fizzle, slot, -1, -1, -1, -1, -1, -1, 0, 0, combo, false, false, false);
}
