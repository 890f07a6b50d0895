/*
 * Checks how the audio manager builds its list from child objects, and the generated clips that
 * the game's sounds use. The list test runs on a bare runtime with hand-made children, while the
 * clip tests read GameSoundBank directly and need no stage. Clips are indexed by GameSound number,
 * so their order matters as much as their content.
 */
namespace MergeRing.Tests.Audio;

/// <summary>The sound list built from the manager's children, and the sounds themselves.</summary>
public class SoundListTests
{
    [Fact]
    public void A_child_without_a_sound_ends_the_list_and_muting_stays_within_it()
    {
        using var stage = new BareStage();
        var rt = stage.Runtime;
        AudioManager manager;
        using (rt.Build())
        {
            // The children are attached before the manager is added, so they exist when it
            // collects its sounds. "Nothing" has no AudioSource and sits between two children that
            // do.
            var go = new GameObject(rt, "Sounds");
            new GameObject(rt, "Click", go.Transform).AddComponent<AudioSource>().Clip = GameSoundBank.Clips[GameSound.Button];
            new GameObject(rt, "Nothing", go.Transform);
            new GameObject(rt, "Merge", go.Transform).AddComponent<AudioSource>().Clip = GameSoundBank.Clips[GameSound.Merge];
            manager = go.AddComponent<AudioManager>();
        }

        // The list ends at "Nothing": Click is entry 0 and Merge is left out.
        Assert.Single(manager.audioSourceList);
        Assert.Contains(stage.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("\"Nothing\""));

        manager.playClip(0);
        manager.setAudio(true);
        Assert.Equal(PlaybackState.Paused, manager.audioSourceList[0].State);

        manager.setAudio(false);
        // Index 2 is Merge among the children but lies outside the list, so play ignores it and
        // stop logs the error.
        manager.playClip(2);
        manager.stopClip(2);
        Assert.Contains(stage.Lines, l => l.Line == "找不到这个声音");
    }

    [Fact]
    public void Every_sound_is_made_in_code_audible_and_within_range()
    {
        var clips = GameSoundBank.Clips;
        Assert.Equal(GameSound.Count, clips.Count);
        // The names must stand in the order of the GameSound numbers, or a number would play the
        // wrong clip.
        Assert.Equal(["Music", "Shot", "Merge", "Bomb", "Heart", "Booster", "Button", "LevelPassed", "GameOver"], clips.Select(c => c.Name));
        foreach (var clip in clips)
        {
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            // Needed beside the peak check, because Max passes over NaN when other samples are
            // numbers.
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
            Assert.InRange(clip.Length, 0.05f, 12f);
        }
        // A second read returns the same list, so the clips are not generated again.
        Assert.Same(clips, GameSoundBank.Clips);
    }

    [Fact]
    public void The_music_loops_without_a_click_at_the_seam()
    {
        // In a loop the last sample is followed by the first, and a large jump there is heard as a
        // click.
        var music = GameSoundBank.Clips[GameSound.Music].Samples;
        // Across the seam the wave moves no more than it does between any two neighbouring samples.
        float seam = MathF.Abs(music[0] - music[^1]);
        float largestStep = 0;
        for (int i = 1; i < music.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(music[i] - music[i - 1]));
        Assert.True(seam <= largestStep, $"seam jump {seam} is larger than any step inside the loop ({largestStep})");
    }

    /// <summary>A bare runtime made current, without the game scene.</summary>
    private sealed class BareStage : IDisposable
    {
        /// <summary>
        /// Owned by this stage and released with it.
        /// </summary>
        private readonly TestHost _test = GameTestHost.Start();

        public HeadlessHost Host => _test.Host;
        public Runtime Runtime => _test.Runtime;
        public IReadOnlyList<LogLine> Lines => _test.Lines;

        public void Dispose() => _test.Dispose();
    }
}
