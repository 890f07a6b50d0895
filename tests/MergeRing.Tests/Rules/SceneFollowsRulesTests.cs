using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace MergeRing.Tests.Rules;

/// <summary>
/// The real scene, driven through the pointer, ends every landing and every booster where the
/// rule book's forecast says it ends: same ring, same points, same merges, same combo, same
/// reward offer. Random rings, random balls of every kind, random boosters, a few moves in a row
/// so that what one move leaves (a combo a hammer chain started, a big-number mark) meets the next.
/// </summary>
public sealed class SceneFollowsRulesTests
{
    // A score and level whose bar no random play can fill: a passed level would stop the shots.
    private const int START_SCORE = 5_000_000;
    private const int START_LEVEL = 15;

    private static readonly string[] _chainOffers = ["LevelPP", "BigNumber", "Combo10", "Combo"];

    public enum MoveKind { Shot, Hammer, Exchange, Rocket }

    /// <summary>A move with its places as fractions of the ring, so it fits whatever ring the moves before it left.</summary>
    public sealed record Move(MoveKind Kind, double At, double OtherAt, NextSph Ball)
    {
        public override string ToString() => Kind switch
        {
            MoveKind.Shot => $"shot {Describe(Ball)} at {At:0.00}",
            MoveKind.Exchange => $"exchange {At:0.00}/{OtherAt:0.00}",
            _ => $"{Kind.ToString().ToLowerInvariant()} {At:0.00}",
        };
    }

    public sealed record Case(int[] Ring, Move[] Moves)
    {
        public override string ToString() => $"ring [{string.Join(",", Ring)}], {string.Join("; ", Moves.Select(m => m.ToString()))}";
    }

    private static Gen<int> Numbers =>
        Gen.Frequency((8, Gen.Choose(1, 4)), (2, Gen.Choose(5, 7)), (1, Gen.Choose(8, 9))).Select(e => 1 << e);

    private static Gen<NextSph> Balls =>
        Gen.Frequency(
            (5, Numbers.Select(NextSph.Sph)),
            (1, Gen.Constant(NextSph.Bomb)),
            (1, Gen.Constant(NextSph.Heart)),
            (1, Gen.Constant(NextSph.PP)));

    private static Gen<double> Fractions => Gen.Choose(0, 9999).Select(i => i / 10000.0);

    private static Gen<Move> Moves =>
        from kind in Gen.Frequency(
            (5, Gen.Constant(MoveKind.Shot)),
            (1, Gen.Constant(MoveKind.Hammer)),
            (1, Gen.Constant(MoveKind.Exchange)),
            (1, Gen.Constant(MoveKind.Rocket)))
        from at in Fractions
        from other in Fractions
        from ball in Balls
        select new Move(kind, at, other, ball);

    private static Gen<Case> Cases =>
        from size in Gen.Choose(1, 20)
        from ring in Gen.ArrayOf(Numbers, size)
        from count in Gen.Choose(1, 3)
        from moves in Gen.ArrayOf(Moves, count)
        select new Case(ring, moves);

    [Property(MaxTest = 200)]
    public Property The_scene_plays_out_what_the_rules_decide() =>
        Prop.ForAll(Cases.ToArbitrary(), Check);

    private static void Check(Case c)
    {
        var forecast = new RingForecast();
        forecast.read(c.Ring);
        var actions = new List<ScenarioAction>();
        var next = new List<NextSph>();
        var expected = new List<(RingOutcome Outcome, string Ring, string? Offer, string Move)>();
        int combo = 0;
        bool bigNumber = false;

        foreach (var move in c.Moves)
        {
            int n = forecast.count;
            // Boosters need a ball to act on; the exchange needs two.
            if (move.Kind != MoveKind.Shot && n < (move.Kind == MoveKind.Exchange ? 2 : 1)) continue;
            int slot = (int)(move.At * n);
            RingOutcome o;
            string? offer = null;
            switch (move.Kind)
            {
                case MoveKind.Shot:
                    slot = n == 0 ? 0 : slot + 1;
                    actions.Add(new ScenarioAction.Shoot(AutoplayPolicy.angleForSlot(slot, n)));
                    next.Add(move.Ball);
                    o = forecast.land(slot, move.Ball.kind, move.Ball.number, combo);
                    if (!RingRules.isFull(o.ballsLeft))
                        offer = RingRules.rewardOffer(o.cashPoint, o.bigNumber || bigNumber, o.combo);
                    break;
                case MoveKind.Hammer:
                    actions.Add(new ScenarioAction.Hammer(slot));
                    o = forecast.hammer(slot, combo);
                    break;
                case MoveKind.Exchange:
                    int other = (int)(move.OtherAt * (n - 1));
                    if (other >= slot) other++;
                    actions.Add(new ScenarioAction.Exchange(slot, other));
                    o = forecast.exchange(slot, other, combo);
                    break;
                default:
                    actions.Add(new ScenarioAction.Rocket(slot));
                    o = forecast.rocket(slot, combo);
                    break;
            }
            expected.Add((o, Describe(forecast.after), offer, $"{move} (slot {slot} of {n})"));

            // A spawn clears the chain's marks; a booster's chain ends at the ball already waiting and keeps them.
            if (move.Kind == MoveKind.Shot)
            {
                combo = 0;
                bigNumber = false;
            }
            else
            {
                combo = o.combo;
                bigNumber |= o.bigNumber;
            }
            if (RingRules.isFull(o.ballsLeft) && move.Kind == MoveKind.Shot) break;
            forecast.board.copyFrom(forecast.after);
        }
        if (actions.Count == 0) return;

        var scenario = new Scenario(1, c.Ring, [.. next], START_SCORE, START_LEVEL, actions, new StoredBoosters(9, 9, 9));
        using var session = new ScenarioSession(scenario, strict: true);
        session.Start();
        var report = session.Play();
        Assert.Empty(session.Problems);

        int score = START_SCORE;
        for (int i = 0; i < expected.Count; i++)
        {
            var (o, ring, offer, what) = expected[i];
            var step = report.Steps[i];
            string where = $"move {i + 1}, {what}";
            Assert.True(ring == string.Join(",", step.Ring), $"{where}: ring {string.Join(",", step.Ring)}, rules say {ring}");
            Assert.True(o.score == step.Score - score, $"{where}: scored {step.Score - score}, rules say {o.score}");
            int merges = step.Haptics.Count(h => h == nameof(HapticTypes.Success));
            Assert.True(o.merges == merges, $"{where}: {merges} merges, rules say {o.merges}");
            Assert.True(o.combo == step.Combo, $"{where}: combo {step.Combo}, rules say {o.combo}");
            var offers = step.RewardRequests.Where(r => _chainOffers.Contains(r)).ToArray();
            Assert.True(offers.SequenceEqual(offer == null ? [] : [offer]), $"{where}: offers [{string.Join(",", offers)}], rules say {offer ?? "none"}");
            score = step.Score;
        }
    }

    private static string Describe(RingBoard board)
    {
        var parts = new string[board.count];
        for (int i = 0; i < board.count; i++) parts[i] = Describe(new NextSph(board.kindAt(i), board.numberAt(i)));
        return string.Join(",", parts);
    }

    private static string Describe(NextSph ball) => ball.kind switch
    {
        Data.SphType.Bomb => "bomb",
        Data.SphType.Heart => "heart",
        Data.SphType.PPSph => "pp",
        _ => ball.number.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
