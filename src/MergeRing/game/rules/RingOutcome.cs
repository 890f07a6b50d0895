/// <summary>
/// What a landing or a booster does to the ring in all: merges (chain and sweep), points added,
/// balls left, the combo count the chain reached, and the marks the next ball's reward offer
/// reads.
/// </summary>
public readonly record struct RingOutcome(int merges, long score, int ballsLeft, int combo, bool bigNumber, bool cashPoint);
