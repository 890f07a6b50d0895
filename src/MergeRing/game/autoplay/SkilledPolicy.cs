/// <summary>
/// Greedy's choice made as a person makes it, between the random floor and greedy's ceiling:
/// <see cref="skill"/> 1 plays greedy's best shot after a quick look; lower skill misses more
/// shots (a miss lands in a random sector), thinks longer before each move, and more often forgets
/// a booster greedy would spend. Every draw comes from the policy's own source, so a game plays the
/// same for the same seed and skill.
/// </summary>
public sealed class SkilledPolicy : AutoplayPolicy
{
    /// <summary>The skill of "--policy skilled" without a "--skill".</summary>
    public const float DEFAULT_SKILL = 0.5f;

    /// <summary>The share of shots missed at skill 0; it falls with the square of skill to none at 1, so most of the range is spent where games end at different levels.</summary>
    public const float MISSES_AT_ZERO = 0.7f;

    /// <summary>Seconds of thought before a move at skill 0 and at skill 1 (each drawn between half and one and a half times that).</summary>
    public const float THINK_AT_ZERO = 2.5f, THINK_AT_ONE = 0.3f;

    private readonly GreedyPolicy greedy;

    public SkilledPolicy(int seed, float skill) : base(seed)
    {
        if (!(skill >= 0 && skill <= 1)) throw new ArgumentOutOfRangeException(nameof(skill), "a skill is from 0 to 1");
        this.skill = skill;
        greedy = new GreedyPolicy(seed ^ 0x2545F491);
    }

    public float skill { get; }

    public override string name => "skilled";

    public float missRate => MISSES_AT_ZERO * (1 - skill * skill);

    public override AutoplayMove choose(RingForecast ring, SphereItem waiting, BoosterCounts counts)
    {
        var move = greedy.choose(ring, waiting, counts);
        bool miss = random.Value < missRate;
        // A booster greedy would spend is remembered as often as the player is skilled.
        if (move.Booster != FuncType.None && random.Value < skill) return move;
        if (move.Booster != FuncType.None || miss) return AutoplayMove.Shot(random.Value * 360f);
        return move;
    }

    public override int reactionFrames()
    {
        float seconds = THINK_AT_ZERO + (THINK_AT_ONE - THINK_AT_ZERO) * skill;
        return (int)MathF.Round(seconds * 60 * (0.5f + random.Value));
    }
}
