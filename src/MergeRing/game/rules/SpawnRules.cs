/// <summary>
/// Which ball the launcher presents next, as a pure decision over the ring and the session's
/// counters: the level manager plays the choice out on the scene, tools and tests call the same
/// rule. Random numbers come from the source given, in a fixed order (one draw for the kind, a
/// second for an ordinary ball's number), so a seeded game presents the same balls anywhere.
/// </summary>
public static class SpawnRules
{
    /// <summary>Balls presented without a reward panel after which, with cash-out open, the next is a cash ball.</summary>
    public const int PP_AFTER = 5;

    /// <summary>Bombs and hearts come up only once the ring holds this many balls.</summary>
    public const int SPECIAL_FROM = 11;

    /// <summary>Once specials can come, a draw up to this presents a bomb, and one up to <see cref="SPECIAL_SHARE"/> a heart.</summary>
    public const float BOMB_SHARE = 0.1f;

    /// <summary>Share of draws that present a bomb or a heart, once specials can come.</summary>
    public const float SPECIAL_SHARE = 0.2f;

    /// <summary>Ordinary balls are 2 to the power 1 to 6: 2, 4, 8, 16, 32 or 64, each as likely.</summary>
    public const int NUMBER_POWERS = 6;

    /// <summary>
    /// The next ball for a ring of <paramref name="ringCount"/> balls, <paramref name="noPPTimes"/>
    /// balls after the last reward panel, with cash-out open or not. Draws nothing for a cash ball.
    /// </summary>
    public static NextSph next(RandomSource random, int ringCount, int noPPTimes, bool cashOpen) =>
        next(random, ringCount, noPPTimes, cashOpen, BOMB_SHARE, SPECIAL_SHARE - BOMB_SHARE, SPECIAL_FROM);

    /// <summary>As above, under a designer's spawn weights (a tuning file's bomb and heart shares and the ring size from which they come).</summary>
    public static NextSph next(RandomSource random, int ringCount, int noPPTimes, bool cashOpen, float bombShare, float heartShare, int specialsFrom)
    {
        if (noPPTimes >= PP_AFTER && cashOpen) return NextSph.PP;
        float v = random.Value;
        bool specials = ringCount >= specialsFrom;
        if (specials && v <= bombShare) return NextSph.Bomb;
        if (specials && v <= bombShare + heartShare) return NextSph.Heart;
        return NextSph.Sph(1 << (random.Range(0, NUMBER_POWERS) + 1));
    }
}
