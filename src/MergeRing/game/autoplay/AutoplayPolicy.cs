/// <summary>What an autoplay policy does with the ball waiting at the launcher.</summary>
public readonly record struct AutoplayMove(FuncType Booster, float Angle, int Slot, int OtherSlot)
{
    /// <summary>Shoot at <paramref name="angle"/> degrees, measured as the launcher measures its aim.</summary>
    public static AutoplayMove Shot(float angle) => new(FuncType.None, angle, -1, -1);

    /// <summary>Use a booster on the ball in <paramref name="slot"/> (and, for the exchange, <paramref name="otherSlot"/>).</summary>
    public static AutoplayMove Use(FuncType booster, int slot, int otherSlot = -1) => new(booster, 0, slot, otherSlot);
}

/// <summary>
/// How an autoplayer chooses its moves. A policy draws its own random numbers from a source seeded
/// at its creation, never from the game's, so that the game's own draws stay those of its seed.
/// </summary>
public abstract class AutoplayPolicy
{
    protected AutoplayPolicy(int seed) => random = new RandomSource(seed);

    protected RandomSource random { get; }

    public abstract string name { get; }

    /// <summary>The next move, given the ring, the waiting ball and the booster counts.</summary>
    public abstract AutoplayMove choose(RingForecast ring, SphereItem waiting, BoosterCounts counts);

    /// <summary>Frames the player looks at a newly waiting ball before its move (0: at once).</summary>
    public virtual int reactionFrames() => 0;

    /// <summary>The aim angle at the middle of the sector that inserts a ball into <paramref name="slot"/> of a ring of <paramref name="count"/> (see <see cref="RingRules.shotSlot"/>).</summary>
    public static float angleForSlot(int slot, int count) =>
        count <= 0 ? 0 : (slot - 0.5f) * (360f / count);

    /// <summary>
    /// The policy named <paramref name="name"/>: "random", "greedy", or "skilled" with its skill
    /// after a colon ("skilled:0.7"; "skilled" alone has <see cref="SkilledPolicy.DEFAULT_SKILL"/>).
    /// </summary>
    public static AutoplayPolicy create(string name, int seed) => name switch
    {
        "random" => new RandomPolicy(seed),
        "greedy" => new GreedyPolicy(seed),
        "skilled" => new SkilledPolicy(seed, SkilledPolicy.DEFAULT_SKILL),
        _ when name.StartsWith("skilled:", StringComparison.Ordinal)
            && float.TryParse(name.AsSpan("skilled:".Length), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float skill)
            && skill >= 0 && skill <= 1 => new SkilledPolicy(seed, skill),
        _ => throw new ArgumentException($"unknown policy \"{name}\" (random, greedy or skilled)", nameof(name)),
    };
}

/// <summary>The stored booster counts as a policy sees them.</summary>
public readonly record struct BoosterCounts(int Hammer, int Exchange, int Rocket)
{
    public static BoosterCounts stored => new(Data.GetHammerTimes, Data.GetExchangeTimes, Data.GetRocketTimes);
}
