/*
 * Checks that a ParticleEffect ages its particles in scaled time and that resizing its storage
 * does not expose empty slots. Burst builds an effect whose particles all live exactly one second.
 */
namespace MergeRing.Engine.Tests;

public class ParticleEffectTests
{
    private static ParticleEffect Burst(TestRuntime t, int burst) =>
        t.Build(rt => new GameObject(rt, "sparks").AddComponent(new ParticleEffect { Burst = burst, LifetimeMin = 1, LifetimeMax = 1 }));

    [Fact]
    public void A_burst_lives_its_lifetime_in_scaled_time_then_the_effect_stops()
    {
        using var t = new TestRuntime();
        var fx = Burst(t, 10);
        fx.Play();
        Assert.Equal(10, fx.Count);
        // At scale 0 two seconds age nothing; at scale 1, 1.1 s outlasts the one-second lifetime.
        t.Runtime.Time.TimeScale = 0;
        t.Host.RunSeconds(2);
        Assert.Equal(10, fx.Count);
        t.Runtime.Time.TimeScale = 1;
        t.Host.RunSeconds(1.1f);
        Assert.False(fx.IsPlaying);
    }

    [Theory]
    [InlineData(4)]    // fewer slots than live particles
    [InlineData(128)]  // more slots: none of them holds a particle yet
    public void New_storage_for_a_live_effect_starts_empty(int slots)
    {
        using var t = new TestRuntime();
        var fx = Burst(t, 10);
        fx.Play();
        fx.MaxParticles = slots;
        Assert.Equal(0, fx.Particles.Length);
        fx.Play();
        // A new burst is limited by the storage: 4 slots give 4 particles, 128 give the full 10.
        Assert.Equal(Math.Min(slots, 10), fx.Particles.Length);
    }
}
