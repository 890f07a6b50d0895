/*
 * Drives audio sources through a test runtime and compares their state and position with the
 * number of frames they should have played. The theory reads each case as a small script: words
 * act on the source or its object, and numbers run frames. The last test plays several sources
 * side by side, to see that one ending leaves the others in step.
 */
namespace MergeRing.Engine.Tests;

/// <summary>A source's position moves on in real time exactly while it is enabled and playing, however it got there.</summary>
public class AudioSourceTests
{
    /// <summary>
    /// Turns an expected frame count into seconds: 12 frames are 0.2 s. Positions are compared to 4
    /// decimals, which absorbs the rounding of many small float steps.
    /// </summary>
    private const float FRAME = 1f / 60f;

    // Steps: "play", "stop", "pause", "unpause", "off" / "on" (its object), "loop", or a number of frames to run.
    public static TheoryData<string, string, PlaybackState, int> Cases => new()
    {
        { "played, it moves on", "play 10", PlaybackState.Playing, 10 },
        { "stopped and played again, it starts over", "play 10 stop 5 play 12", PlaybackState.Playing, 12 },
        { "paused, it holds; unpaused, it moves on", "play 10 pause 10 unpause 10", PlaybackState.Playing, 20 },
        { "played while its object is off, it waits and moves on once the object is on", "off play 10 on 7", PlaybackState.Playing, 7 },
        { "switched off while playing, it stops and stays stopped", "play 5 off on 10 ", PlaybackState.Stopped, 0 },
        { "played again after it was switched off, it moves on", "play 5 off on play 8", PlaybackState.Playing, 8 },
        { "its clip ends, it stops", "play 40", PlaybackState.Stopped, 0 },
        { "played again after its clip ended, it moves on", "play 40 play 9", PlaybackState.Playing, 9 },
        { "a looping clip wraps and plays on", "loop play 40", PlaybackState.Playing, 40 - 30 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Source_position_follows_its_playing_time(string name, string script, PlaybackState state, int framesPlayed)
    {
        // The name only labels the case in the test output; the discard marks it as used.
        _ = name;
        using var t = new TestRuntime();
        // Half a second: 30 frames.
        var clip = new AudioClip("tone", new float[22050], 44100);
        var source = t.Build(rt => new GameObject(rt, "speaker").AddComponent<AudioSource>());
        source.Clip = clip;
        // Dropping empty entries matters for a script with a trailing space, such as "play 5 off
        // on 10 ": an empty step would reach int.Parse and throw.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "play": source.Play(); break;
                case "stop": source.Stop(); break;
                case "pause": source.Pause(); break;
                case "unpause": source.UnPause(); break;
                case "loop": source.Loop = true; break;
                case "off": source.GameObject.SetActive(false); break;
                case "on": source.GameObject.SetActive(true); break;
                default: t.Host.RunFrames(int.Parse(step, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        // With a clip of 22050 / 44100 = 0.5 s, "play 40" runs past frame 30 and reads Stopped at
        // 0, while the looping case reads 40 - 30 = 10 frames, about 0.1667 s.
        Assert.Equal(state, source.State);
        Assert.Equal(framesPlayed * FRAME, source.Time, 4);
    }

    [Fact]
    public void A_source_that_ends_does_not_hold_back_the_others()
    {
        using var t = new TestRuntime();
        var (shortOne, longOne, other) = t.Build(rt =>
        {
            var go = new GameObject(rt, "speakers");
            return (go.AddComponent<AudioSource>(), go.AddComponent<AudioSource>(), go.AddComponent<AudioSource>());
        });
        // 441 / 44100 = 0.01 s is less than one frame, so this source ends in the first frame it
        // plays.
        shortOne.Clip = new AudioClip("tick", new float[441], 44100);
        longOne.Clip = other.Clip = new AudioClip("pad", new float[44100], 44100);
        // The short source is started between the two long ones. If its ending made the runtime
        // pass over a neighbour for a frame, that one would fall short of 12 frames.
        other.Play();
        shortOne.Play();
        longOne.Play();
        t.Host.RunFrames(12);
        Assert.Equal((PlaybackState.Stopped, PlaybackState.Playing, PlaybackState.Playing), (shortOne.State, longOne.State, other.State));
        Assert.Equal(12 * FRAME, longOne.Time, 4);
        Assert.Equal(12 * FRAME, other.Time, 4);
    }
}
