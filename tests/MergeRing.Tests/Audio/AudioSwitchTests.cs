/*
 * Drives the audio manager of a running game scene and checks playback state, the stored mute
 * setting and logged errors. Each test builds its own MainSceneStage and runs two frames before it
 * touches the manager. Sounds are addressed by their GameSound number, which is their index in the
 * manager's list. Muting pauses what is playing and blocks new sounds, while stopping still works.
 */
namespace MergeRing.Tests.Audio;

/// <summary>The sound switch and the sound operations, on the game scene's own audio manager.</summary>
public class AudioSwitchTests
{
    /// <summary>
    /// Goes through the current instance on each call, so a stage must be running.
    /// </summary>
    private static AudioSource Sound(int which) => AudioManager.Instance.audioSourceList[which];

    [Fact]
    public void A_fresh_install_has_sound_on_and_the_music_playing_in_a_loop()
    {
        using var stage = new MainSceneStage();
        stage.Host.RunFrames(2);

        var audio = AudioManager.Instance;
        Assert.False(audio.isMute);
        Assert.Equal(GameSound.Count, audio.audioSourceList.Count);
        Assert.True(Sound(GameSound.Music).IsPlaying);
        Assert.True(Sound(GameSound.Music).Loop);
    }

    [Fact]
    public void A_game_started_muted_stays_silent()
    {
        // The setting is stored before the scene starts because the manager has to pick it up by
        // itself; the test never calls setAudio.
        using var stage = new MainSceneStage(storedBeforeStart: p => p.SetInt("MUTE", 1));
        stage.Host.RunFrames(2);

        Assert.True(AudioManager.Instance.isMute);
        Assert.False(Sound(GameSound.Music).IsPlaying);
        AudioManager.Instance.playClip(GameSound.Merge);
        Assert.False(Sound(GameSound.Merge).IsPlaying);
    }

    [Fact]
    public void Muting_pauses_every_sound_and_unmuting_resumes_none()
    {
        using var stage = new MainSceneStage();
        stage.Host.RunFrames(2);
        var audio = AudioManager.Instance;
        // Starts a second sound, so that muting is seen to reach more than the music.
        audio.playClip(GameSound.LevelPassed);

        // The argument is the mute flag: true silences, false allows sound again.
        audio.setAudio(true);
        Assert.Equal(1, stage.Runtime.Prefs.GetInt("MUTE"));
        Assert.Equal(PlaybackState.Paused, Sound(GameSound.Music).State);
        Assert.Equal(PlaybackState.Paused, Sound(GameSound.LevelPassed).State);

        audio.setAudio(false);
        // Gives a delayed resume a few frames in which to show itself.
        stage.Host.RunFrames(5);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, stage.Runtime.Prefs.GetInt("MUTE", -1));
        Assert.False(audio.isMute);
        Assert.Equal(PlaybackState.Paused, Sound(GameSound.Music).State);
        Assert.Equal(PlaybackState.Paused, Sound(GameSound.LevelPassed).State);
    }

    [Fact]
    public void While_muted_nothing_plays_but_stop_and_pause_still_act()
    {
        using var stage = new MainSceneStage();
        stage.Host.RunFrames(2);
        var audio = AudioManager.Instance;
        audio.setAudio(true);

        audio.playClip(GameSound.Shot);
        audio.soundEffectPlay(GameSound.Bomb, 1, true);
        Assert.False(Sound(GameSound.Shot).IsPlaying);
        Assert.False(Sound(GameSound.Bomb).IsPlaying);

        // Muting left the music paused, so Stopped can only come from this call.
        audio.stopClip(GameSound.Music);
        Assert.Equal(PlaybackState.Stopped, Sound(GameSound.Music).State);
    }

    [Fact]
    public void A_looping_effect_plays_at_its_volume_until_closed()
    {
        using var stage = new MainSceneStage();
        stage.Host.RunFrames(2);
        var audio = AudioManager.Instance;
        var bomb = Sound(GameSound.Bomb);

        // Volume 0 is still playing: a silent loop keeps its playing state.
        audio.soundEffectPlay(GameSound.Bomb, 0, true);
        Assert.True(bomb.IsPlaying);
        Assert.True(bomb.Loop);
        Assert.Equal(0, bomb.Volume);
        // Two and a half clip lengths, by which time a sound that did not loop would have ended.
        stage.Host.RunSeconds(bomb.Clip!.Length * 2.5f);
        Assert.True(bomb.IsPlaying);

        // False as the last argument closes the effect: it stops and loses its loop flag.
        audio.soundEffectPlay(GameSound.Bomb, 1, false);
        Assert.Equal(PlaybackState.Stopped, bomb.State);
        Assert.False(bomb.Loop);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(GameSound.Count)]
    [InlineData(int.MaxValue)]
    public void A_sound_number_outside_the_list_is_ignored_by_play_and_reported_by_the_others(int which)
    {
        using var stage = new MainSceneStage();
        stage.Host.RunFrames(2);
        var audio = AudioManager.Instance;
        // Lines logged during start-up are counted first, so the checks measure just the calls
        // below. The message says that the sound cannot be found.
        int before = stage.Lines.Count(l => l.Line == "找不到这个声音");

        audio.playClip(which);
        Assert.Equal(before, stage.Lines.Count(l => l.Line == "找不到这个声音"));

        audio.stopClip(which);
        audio.pauseClip(which);
        audio.soundEffectPlay(which, 1, true);
        // One error for each of the three calls. This count takes in error lines alone, unlike the
        // one before.
        Assert.Equal(before + 3, stage.Lines.Count(l => l.Line == "找不到这个声音" && l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_reloaded_scene_keeps_the_first_audio_manager_and_its_music()
    {
        using var stage = new MainSceneStage();
        stage.Host.RunFrames(2);
        var first = AudioManager.Instance;
        var music = Sound(GameSound.Music);
        // Playing alone would not reveal music that was restarted; an unchanged play count does.
        int plays = music.PlayCount;

        GameManager.Instance.reloadScene();
        stage.Host.RunFrames(3);

        Assert.Same(first, AudioManager.Instance);
        Assert.False(first.IsDestroyed);
        var managers = new List<AudioManager>();
        // Inactive objects are included so that a second manager that was merely disabled would be
        // found as well.
        stage.Runtime.FindObjectsOfType(managers, includeInactive: true);
        Assert.Single(managers);
        Assert.True(music.IsPlaying);
        Assert.Equal(plays, music.PlayCount);
    }
}
