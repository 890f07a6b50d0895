/*
 * Exercises a clip whose samples come from a delegate. The length is answered from the declared
 * count and rate alone, while the delegate runs on the first read of Samples or in the background
 * after Prepare. Tests that use Prepare poll IsReady or Failure, because the worker finishes in
 * its own time.
 */
namespace MergeRing.Engine.Tests;

/// <summary>Deferred clips: their length is known at once, their samples are made once, on demand or on a worker.</summary>
public class AudioClipTests
{
    [Fact]
    public void A_deferred_clip_knows_its_length_before_its_samples_are_made()
    {
        int made = 0;
        var clip = new AudioClip("beep", 22050, 22050, () => { made++; return new float[22050]; });

        // 22050 samples at 22050 per second make 1 second, worked out while made is still 0.
        Assert.Equal(1f, clip.Length);
        Assert.False(clip.IsReady);
        Assert.Equal(0, made);

        Assert.Equal(22050, clip.Samples.Length);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.True(clip.IsReady);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Prepared_on_a_worker_it_becomes_ready_without_the_caller_waiting()
    {
        using var release = new ManualResetEventSlim();
        var clip = new AudioClip("pad", 4, 8, () => { release.Wait(); return [0.1f, 0.2f, 0.3f, 0.4f]; });

        clip.Prepare();
        clip.Prepare();
        // The delegate blocks until release is set, so getting here at all shows that neither
        // Prepare call waited for it.
        Assert.False(clip.IsReady);
        release.Set();

        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(10)));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], clip.Samples);
    }

    [Fact]
    public void Samples_of_the_wrong_length_are_refused_and_a_worker_failure_is_kept()
    {
        var clip = new AudioClip("short", 10, 8, () => new float[3]);

        clip.Prepare();

        Assert.True(SpinWait.SpinUntil(() => clip.Failure != null, TimeSpan.FromSeconds(10)));
        Assert.Contains("3 samples instead of 10", clip.Failure!.Message);
        Assert.False(clip.IsReady);
        Assert.Throws<InvalidOperationException>(() => clip.Samples);
    }
}
