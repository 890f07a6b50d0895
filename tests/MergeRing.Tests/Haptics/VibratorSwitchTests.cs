/*
 * Exercises the static VibratorManager against a stage's preferences and shake counter. The switch
 * is read from the store once for each runtime and then kept in memory, while writes go through to
 * the store, so tests that seed or share stored values depend on the order of reads, writes and
 * host starts. Listeners are told the value when they bind and again at each change.
 */
namespace MergeRing.Tests.Haptics;

/// <summary>The persistent haptics switch, its listeners, the rate-limited trigger and the device model rules.</summary>
public class VibratorSwitchTests
{
    [Fact]
    public void A_fresh_install_has_haptics_on()
    {
        using var stage = new HapticsStage();
        Assert.True(VibratorManager.VibratorEnable);
        // Reading the default must not write it: the key stays absent until the switch is set.
        Assert.False(stage.Runtime.Prefs.HasKey("VibratorEnable"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Writing_the_switch_stores_it_for_the_next_process(bool value, int stored)
    {
        using var stage = new HapticsStage();
        VibratorManager.VibratorEnable = value;
        Assert.Equal(stored, stage.Runtime.Prefs.GetInt("VibratorEnable", -1));
        // The save must come before the second host starts on the same folder, since that host
        // reads the file. Once started it is the current runtime, so the static property below
        // answers for it. The first stage stays open meanwhile, which keeps the folder in place.
        stage.Runtime.Prefs.Save();

        using var next = GameTestHost.Start(dir => GameTestHost.App(dir), dataDirectory: stage.DataDir);
        Assert.Equal(value, VibratorManager.VibratorEnable);
    }

    [Fact]
    public void The_store_is_read_once_per_process()
    {
        using var stage = new HapticsStage();
        Assert.True(VibratorManager.VibratorEnable);

        // Writes past the switch, straight into the store. The value read above is already held in
        // memory, so the change goes unnoticed.
        stage.Runtime.Prefs.SetInt("VibratorEnable", 0);

        Assert.True(VibratorManager.VibratorEnable);
    }

    [Fact]
    public void Switch_flips_the_value_and_tells_every_listener()
    {
        using var stage = new HapticsStage();
        var heard = new List<bool>();
        VibratorManager.BindEvent(heard.Add);
        // Binding null is accepted and adds no listener.
        VibratorManager.BindEvent(null);

        VibratorManager.Switch();
        VibratorManager.Switch();

        // The first true comes from BindEvent itself, which reports the current value. The two
        // flips add false and true.
        Assert.Equal([true, false, true], heard);
    }

    [Fact]
    public void An_unbound_listener_hears_nothing_more()
    {
        using var stage = new HapticsStage();
        var heard = new List<bool>();
        Action<bool> listener = heard.Add;
        VibratorManager.BindEvent(listener);
        VibratorManager.UnbindEvent(listener);

        VibratorManager.Switch();

        // The single entry is the report made on binding. The flip after unbinding adds nothing.
        Assert.Equal([true], heard);
    }

    [Fact]
    public void The_rate_limited_trigger_fires_at_most_once_per_interval()
    {
        using var stage = new HapticsStage();
        // Moves the clock 1 s on, five times the interval, so the first call in the loop is
        // already due.
        stage.Host.RunSeconds(1f);
        for (int i = 0; i < 30; i++)
        {
            VibratorManager.UpdateTrigger(HapticTypes.LightImpact, 0.2f);
            stage.Host.Step();
        }
        // 30 frames are half a second: pulses at 0, 0.2 and 0.4 s.
        Assert.Equal(3, stage.Shake.Pulses);
    }

    /// <summary>
    /// The engine rule goes by the number between "iPhone" and the comma: 9, 10 and 12 qualify, 7
    /// and 8 do not. "iPhoneX,1" has no number there and "iPhone1" no comma, so both give false
    /// instead of throwing, as does an empty model.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", false, true)]
    [InlineData("iPhone12,1", false, true)]
    [InlineData("iPhone9,1", false, true)]
    [InlineData("iPhone8,1", false, false)]
    [InlineData("iPhone7,2", false, false)]
    [InlineData("iPad13,4", true, false)]
    [InlineData("iPod9,1", true, false)]
    [InlineData("iPhoneX,1", false, false)]
    [InlineData("iPhone1", false, false)]
    [InlineData("Desktop", false, false)]
    [InlineData("", false, false)]
    public void Device_model_rules(string model, bool padOrPod, bool tapticEngine)
    {
        using var stage = new HapticsStage(model);
        Assert.Equal(padOrPod, VibratorManager.IsiPadOriPod());
        Assert.Equal(tapticEngine, VibratorManager.IsTapticEngine());
    }
}
