/*
 * Drives the built main scene with simulated clicks, presses and drags, then checks the whole
 * chain behind a switch: static state, stored preference, button image and the sound or shake that
 * results. Each test waits with UntilPlay before it touches the HUD. A scene reload replaces the
 * HUD objects, so they are looked up again through MainPanel.Instance. The second class shoots a
 * ball in the same scene and measures the camera.
 */
using Kiv;

namespace MergeRing.Tests.Haptics;

/// <summary>The HUD's haptics and sound switches, pressed as a player presses them.</summary>
public class SwitchButtonTests
{
    /// <summary>
    /// Evaluated at each use, so after a scene reload it gives the new panel and not the destroyed
    /// one.
    /// </summary>
    private static Transform Hud => MainPanel.Instance.Transform;

    [Fact]
    public void The_haptics_button_turns_haptics_off_silently_and_back_on_with_a_selection_pulse()
    {
        using var stage = new MainSceneStage().UntilPlay();
        var pulses = new List<HapticTypes>();
        Action<HapticTypes> record = pulses.Add;
        // The global prefix is needed because Haptics alone would mean this namespace. The event
        // is static, so the finally block removes the handler, or it would go on recording in
        // later tests.
        global::Haptics.PulsePlayed += record;
        try
        {
            var button = Hud.Find("VibratorBtn")!;
            var image = button.GetComponent<Image>()!;
            var ui = button.GetComponent<VibratorBtnUI>()!;
            Assert.Equal(ui.vibratorOnSprite!.Shape, image.Shape);

            stage.Host.Click(button.GetComponent<Button>()!);
            Assert.False(VibratorManager.VibratorEnable);
            Assert.Equal(0, stage.Runtime.Prefs.GetInt("VibratorEnable", -1));
            Assert.Equal(ui.vibratorOffSprite!.Shape, image.Shape);
            Assert.Equal(ui.vibratorOffSprite.Color, image.Color);
            // Switching off gives no pulse. Switching back on gives one, which is why the list is
            // checked after both clicks.
            Assert.Empty(pulses);

            stage.Host.Click(button.GetComponent<Button>()!);
            Assert.True(VibratorManager.VibratorEnable);
            Assert.Equal(1, stage.Runtime.Prefs.GetInt("VibratorEnable", -1));
            Assert.Equal(ui.vibratorOnSprite.Color, image.Color);
            Assert.Equal([HapticTypes.Selection], pulses);
        }
        finally
        {
            global::Haptics.PulsePlayed -= record;
        }
    }

    /// <summary>
    /// Only the haptics button goes for these models. The sound button is checked as well, to show
    /// that the rest of the HUD stays.
    /// </summary>
    [Theory]
    [InlineData("iPad13,4")]
    [InlineData("iPod9,1")]
    public void On_a_tablet_or_player_the_haptics_button_is_hidden(string model)
    {
        using var stage = new MainSceneStage(deviceModel: model).UntilPlay();
        Assert.False(Hud.Find("VibratorBtn")!.GameObject.ActiveSelf);
        Assert.True(Hud.Find("AudioBtn")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void After_a_scene_reload_the_new_haptics_button_follows_the_switch_and_the_old_one_is_forgotten()
    {
        using var stage = new MainSceneStage().UntilPlay();
        // The old image and its colour are kept from before the reload, to see later whether the
        // old button still listens.
        var oldImage = Hud.Find("VibratorBtn")!.GetComponent<Image>()!;
        var onColor = oldImage.Color;
        GameManager.Instance.reloadScene();
        stage.Host.RunFrames(3);

        var button = Hud.Find("VibratorBtn")!;
        Assert.NotSame(oldImage, button.GetComponent<Image>());
        stage.Host.Click(button.GetComponent<Button>()!);

        Assert.False(VibratorManager.VibratorEnable);
        Assert.Equal(button.GetComponent<VibratorBtnUI>()!.vibratorOffSprite!.Color, button.GetComponent<Image>()!.Color);
        // If the old button were still bound to the switch, its image would have taken the off
        // colour too. The error count of 0 also rules out a failing leftover listener.
        Assert.Equal(onColor, oldImage.Color);
        Assert.Equal(0, stage.Runtime.ErrorCount);
    }

    [Fact]
    public void The_sound_button_mutes_everything_and_unmuting_brings_the_music_back()
    {
        using var stage = new MainSceneStage().UntilPlay();
        var button = Hud.Find("AudioBtn")!;
        var music = AudioManager.Instance.audioSourceList[GameSound.Music];
        Assert.True(music.IsPlaying);

        stage.Host.Click(button.GetComponent<Button>()!);
        Assert.True(AudioManager.Instance.isMute);
        Assert.Equal(1, stage.Runtime.Prefs.GetInt("MUTE"));
        // Muting pauses the music rather than stopping it, so unmuting can resume it.
        Assert.Equal(PlaybackState.Paused, music.State);
        Assert.Equal(button.GetComponent<AudioBtnUI>()!.soundOffSprite!.Shape, button.GetComponent<Image>()!.Shape);

        stage.Host.Click(button.GetComponent<Button>()!);
        Assert.False(AudioManager.Instance.isMute);
        Assert.True(music.IsPlaying);
        // The click that unmutes is itself heard, so the sound is back on before the button plays
        // its own.
        Assert.True(AudioManager.Instance.audioSourceList[GameSound.Button].IsPlaying);
    }

    [Fact]
    public void Every_button_of_the_hud_and_the_result_screens_feels_pressed_and_clicks()
    {
        using var stage = new MainSceneStage().UntilPlay();
        var buttons = new List<Button>();
        // Inactive objects are included because the result screens are hidden during play. The
        // minimum of 8 keeps the check below from passing on an empty list.
        UIController.Instance.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        Assert.True(buttons.Count >= 8);
        Assert.All(buttons, b => Assert.NotNull(b.GetComponent<ElasticButton>()));

        var hammer = MainPanel.Instance.hammerBtn!;
        var click = AudioManager.Instance.audioSourceList[GameSound.Button];
        int clicks = click.PlayCount;
        // The pointer is pressed and not released, so the button is caught while held: scaled to
        // 0.9, with the click already played on the press.
        stage.Runtime.Input.PressPointer(stage.Runtime.Ui.ScreenPointOf(hammer.RectTransform));
        stage.Host.RunSeconds(0.1f);
        Assert.Equal(0.9f, hammer.Transform.LocalScale.X, 1e-3f);
        Assert.Equal(clicks + 1, click.PlayCount);
    }
}

/// <summary>Haptics in the game scene: a shot is felt as a shake of the main camera.</summary>
public class GameHapticsTests
{
    /// <summary>
    /// The switch is stored before the scene starts, because its value is read from the store once
    /// per process.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_shakes_the_view_only_while_haptics_are_on(bool enabled)
    {
        using var stage = new MainSceneStage(storedBeforeStart: p => p.SetInt("VibratorEnable", enabled ? 1 : 0)).UntilPlay();
        var cam = stage.Runtime.Rendering.MainCamera!;
        var shake = cam.GetComponent<HapticShake>()!;
        // Any movement from the start settles first, so the position taken next is the true rest.
        stage.Host.RunSeconds(0.5f);
        var rest = cam.Transform.Position;

        // 100 degrees gives a direction of about (-0.17, 0, 0.98), almost straight along z. The
        // drag runs along it from 0.9 to 1.3 units from the emit point, converted to screen
        // positions.
        float a = 100 * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var from = Screen(stage.Level.emitPos + dir * 0.9f);
        var to = Screen(stage.Level.emitPos + dir * 1.3f);
        stage.Host.Drag(from, to, 4);
        float moved = 0;
        // The camera is sampled frame by frame because it returns to rest, and a single look
        // afterwards would miss the shake.
        for (int i = 0; i < 6; i++) { stage.Host.Step(); moved = MathF.Max(moved, Vector3.Distance(rest, cam.Transform.Position)); }
        stage.Host.RunSeconds(1);

        Assert.Equal(enabled, moved > 0.001f);
        // The count is capped at 1, as play after the shot may add pulses. Only none or some
        // matters here.
        Assert.Equal(enabled ? 1 : 0, Math.Min(1, shake.Pulses));
        Assert.Equal(rest, cam.Transform.Position);
    }
}
