/*
 * Triggers haptics through the static VibratorManager and observes two outputs of the stage: the
 * distance of the camera from its rest position and the rumble queued for a pad. Each test builds
 * its own HapticsStage first, since that makes the runtime the static calls act on. Nothing moves
 * until frames are stepped, so the tests trigger, step with PeakDisplacement and then compare.
 * Strengths and durations come from HapticFeel rather than being repeated here.
 */
namespace MergeRing.Tests.Haptics;

/// <summary>What a desktop player feels of a pulse: a camera shake of the kind's strength, a pad rumble.</summary>
public class HapticFeedbackTests
{
    public static TheoryData<HapticTypes> Kinds => new()
    {
        HapticTypes.Selection, HapticTypes.Success, HapticTypes.LightImpact, HapticTypes.MediumImpact, HapticTypes.HeavyImpact,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pulse_shakes_the_view_briefly_and_the_camera_comes_back_to_rest(HapticTypes kind)
    {
        using var stage = new HapticsStage();
        VibratorManager.Trigger(kind);

        // Measures over the pulse's own length, then runs 0.1 s more so the shake is over before
        // the camera is compared exactly with its rest position.
        float peak = stage.PeakDisplacement(HapticFeel.Of(kind).Seconds);
        stage.Host.RunSeconds(0.1f);

        Assert.True(peak > 0.001f, $"{kind} moved the camera by only {peak}");
        Assert.True(peak < 0.2f, $"{kind} moved the camera by {peak}, more than a nudge");
        Assert.Equal(HapticsStage.CameraRest, stage.Camera.Position);
        Assert.False(stage.Shake.IsShaking);
    }

    [Fact]
    public void Each_kind_has_its_own_strength_from_selection_up_to_a_heavy_impact()
    {
        // The order matters: each peak must exceed the one before it. Success stands between the
        // light and the medium impact.
        HapticTypes[] weakToStrong = [HapticTypes.Selection, HapticTypes.LightImpact, HapticTypes.Success, HapticTypes.MediumImpact, HapticTypes.HeavyImpact];
        var peaks = weakToStrong.Select(kind =>
        {
            // A new stage for each kind keeps one pulse from adding to or masking another.
            using var stage = new HapticsStage();
            VibratorManager.Trigger(kind);
            return stage.PeakDisplacement(0.3f);
        }).ToArray();

        for (int i = 1; i < peaks.Length; i++)
            Assert.True(peaks[i] > peaks[i - 1], $"{weakToStrong[i]} ({peaks[i]}) is not stronger than {weakToStrong[i - 1]} ({peaks[i - 1]})");
    }

    [Fact]
    public void With_haptics_switched_off_nothing_shakes_or_rumbles()
    {
        using var stage = new HapticsStage();
        // The pad is connected so that the zero rumbles can only come from the switch.
        stage.Runtime.Rumble.PadConnected = true;
        VibratorManager.VibratorEnable = false;

        VibratorManager.Trigger(HapticTypes.HeavyImpact);

        Assert.Equal(0, stage.PeakDisplacement(0.3f));
        Assert.Equal(0, stage.Runtime.Rumble.Played);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_connected_pad_rumbles_with_the_pulse(bool padConnected, int rumbles)
    {
        using var stage = new HapticsStage();
        stage.Runtime.Rumble.PadConnected = padConnected;

        VibratorManager.Trigger(HapticTypes.HeavyImpact);

        Assert.Equal(rumbles, stage.Runtime.Rumble.Played);
        // TryTake returns false when no rumble is queued, so the values are compared only in the
        // connected case.
        Assert.Equal(padConnected, stage.Runtime.Rumble.TryTake(out var rumble));
        if (padConnected)
        {
            var feel = HapticFeel.Of(HapticTypes.HeavyImpact);
            Assert.Equal(new Rumble(feel.LowMotor, feel.HighMotor, feel.Seconds), rumble);
        }
    }

    [Fact]
    public void A_weak_pulse_does_not_cut_short_a_heavy_one()
    {
        using var stage = new HapticsStage();
        VibratorManager.Trigger(HapticTypes.HeavyImpact);
        // A frame passes so the heavy shake is under way when the weaker pulse arrives.
        stage.Host.Step();
        VibratorManager.Trigger(HapticTypes.Selection);

        // The weaker pulse is counted, giving 2, but the heavy one stays the pulse in force.
        Assert.Equal(HapticFeel.Of(HapticTypes.HeavyImpact), stage.Shake.LastPulse);
        Assert.Equal(2, stage.Shake.Pulses);
    }

    [Fact]
    public void A_continuous_haptic_shakes_until_stopped()
    {
        using var stage = new HapticsStage();
        // The requested 10 s far exceed the half second measured, so the rest that follows is due
        // to the stop call and not to the vibration running out.
        VibratorManager.StartContinuousVibration(0.8f, 0.5f, 10f, false, false);
        Assert.True(stage.PeakDisplacement(0.5f) > 0.01f);

        VibratorManager.StopContinuousVibration();
        stage.Host.Step();
        Assert.Equal(HapticsStage.CameraRest, stage.Camera.Position);
        Assert.Equal(0, stage.PeakDisplacement(0.2f));
    }

    [Fact]
    public void A_pulse_kind_the_platform_does_not_know_is_logged_and_play_goes_on()
    {
        using var stage = new HapticsStage();

        // 42 lies outside the named kinds. The call must not throw: it leaves one line that begins
        // with "Error:" but has level Info, and no pulse is counted.
        VibratorManager.Trigger((HapticTypes)42);
        stage.Host.Step();

        var line = Assert.Single(stage.Lines, l => l.Line.StartsWith("Error:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal(0, stage.Shake.Pulses);
    }

    [Fact]
    public void A_pulse_while_game_time_is_stopped_still_settles()
    {
        using var stage = new HapticsStage();
        // With a time scale of 0 game time stands still, so a shake timed by it would never end
        // and the camera would stay off its rest position.
        stage.Runtime.Time.TimeScale = 0;
        VibratorManager.Trigger(HapticTypes.MediumImpact);

        Assert.True(stage.PeakDisplacement(0.3f) > 0);
        Assert.Equal(HapticsStage.CameraRest, stage.Camera.Position);
    }
}
