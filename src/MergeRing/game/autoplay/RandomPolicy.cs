/// <summary>Aims anywhere at random and never uses a booster: the floor a designer compares against.</summary>
public sealed class RandomPolicy(int seed) : AutoplayPolicy(seed)
{
    public override string name => "random";

    public override AutoplayMove choose(RingForecast ring, SphereItem waiting, BoosterCounts counts) =>
        AutoplayMove.Shot(random.Value * 360f);
}
