/*
 * Draws many balls from the spawn rule and checks the share of each kind. Count tallies seeded
 * draws into a dictionary and Share turns a tally into a fraction, so the first theory tests
 * proportions. The second theory takes one draw at a time, because a cash ball depends on the
 * count since the last panel and on the cash-out flag, not on chance.
 */
namespace MergeRing.Tests.Rules;

/// <summary>The launcher's choice of the next ball, as the rule makes it over many draws.</summary>
public class SpawnRulesTests
{
    /// <summary>
    /// With 60,000 draws a true share of 0.1 strays by about 0.0012 (one standard deviation), so
    /// the 0.01 tolerance below catches a wrong rule without tripping on chance.
    /// </summary>
    private const int Draws = 60_000;

    private static Dictionary<NextSph, int> Count(int ringCount, int noPPTimes = 0, bool cashOpen = false, int seed = 11)
    {
        var random = new RandomSource(seed);
        var counts = new Dictionary<NextSph, int>();
        for (int i = 0; i < Draws; i++)
        {
            var next = SpawnRules.next(random, ringCount, noPPTimes, cashOpen);
            counts[next] = counts.GetValueOrDefault(next) + 1;
        }
        return counts;
    }

    private static double Share(Dictionary<NextSph, int> counts, NextSph ball) => counts.GetValueOrDefault(ball) / (double)Draws;

    public static TheoryData<string, int, double, double> Rings => new()
    {
        // ring, balls in it, share of bombs, share of hearts
        { "an empty ring", 0, 0, 0 },
        { "ten balls", 10, 0, 0 },
        { "eleven balls", 11, 0.1, 0.1 },
        { "twenty balls", 20, 0.1, 0.1 },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Bombs_and_hearts_come_up_a_tenth_each_once_the_ring_holds_eleven_and_numbers_share_the_rest(string ring, int balls, double bombs, double hearts)
    {
        var counts = Count(balls);

        Assert.InRange(Share(counts, NextSph.Bomb), bombs - 0.01, bombs + 0.01);
        Assert.InRange(Share(counts, NextSph.Heart), hearts - 0.01, hearts + 0.01);
        Assert.DoesNotContain(NextSph.PP, counts.Keys);
        // An empty ring gives 1 / 6, about 16.7% for each number; eleven balls give 0.8 / 6, about
        // 13.3%.
        double each = (1 - bombs - hearts) / 6;
        foreach (int number in new[] { 2, 4, 8, 16, 32, 64 })
            Assert.True(Math.Abs(Share(counts, NextSph.Sph(number)) - each) < 0.01, $"{ring}: {number} came up {Share(counts, NextSph.Sph(number)):P1} of the time, not {each:P1}");
        // Six kinds, or eight with bombs and hearts: a kind outside the expected ones fails here
        // even if it is rare.
        Assert.Equal(6 + (bombs > 0 ? 2 : 0), counts.Count);
    }

    public static TheoryData<string, int, bool, bool> CashBalls => new()
    {
        // when, balls since the last reward panel, cash-out open, a cash ball
        { "the fifth ball with cash-out open", 5, true, true },
        { "long after the last panel", 40, true, true },
        { "the fourth ball", 4, true, false },
        { "cash-out closed", 5, false, false },
    };

    [Theory]
    [MemberData(nameof(CashBalls))]
    public void A_cash_ball_comes_five_balls_after_the_last_reward_panel_while_cash_out_is_open_and_draws_nothing(string when, int noPPTimes, bool cashOpen, bool cashBall)
    {
        var random = new RandomSource(3);
        // Starts from the same seed, so the two next values agree only if the rule took nothing
        // from its source.
        var twin = new RandomSource(3);

        var next = SpawnRules.next(random, 12, noPPTimes, cashOpen);

        Assert.True((next == NextSph.PP) == cashBall, $"{when}: {next}");
        if (cashBall) Assert.Equal(twin.NextUInt(), random.NextUInt());
    }
}
