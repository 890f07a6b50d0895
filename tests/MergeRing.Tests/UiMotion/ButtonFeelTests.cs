/*
 * Checks a pressed button's scale and a hopping badge's position by stepping a headless
 * 60-frames-a-second stage and sampling the element as it moves. ElasticStage and JumpStage each
 * build a fresh stage with one element, which the calling test then owns and disposes. Tests act
 * through pointer events or by waiting out the hop timer, then compare samples with time windows.
 * Counts of frames below follow from 1/60 s a frame.
 */
using Kiv;

namespace MergeRing.Tests.UiMotion;

/// <summary>How a button feels under the finger, and the hopping element that draws the eye.</summary>
public class ButtonFeelTests
{
    private static (UiStage Stage, Image Image, ElasticButton Elastic, List<string> Heard) ElasticStage()
    {
        var stage = new UiStage();
        ElasticButton? elastic = null;
        var heard = new List<string>();
        // The setup callback runs inside AddImage, so the button has its events and listeners
        // before it wakes, and elastic is assigned by the time AddImage returns.
        var image = stage.AddImage("Btn", Color.White, go =>
        {
            go.AddComponent<Button>();
            elastic = go.AddComponent<ElasticButton>();
            elastic.OnButtonDown = new UiEvent();
            elastic.OnButtonDown.AddListener(() => heard.Add("down"));
            elastic.OnButtonUp = new UiEvent();
            elastic.OnButtonUp.AddListener(() => heard.Add("up"));
        });
        stage.Host.Step();
        return (stage, image, elastic!, heard);
    }

    [Fact]
    public void A_quick_tap_springs_back_only_after_the_press_shrink_has_finished()
    {
        var (stage, image, elastic, heard) = ElasticStage();
        using var _ = stage;
        var at = stage.ScreenPointOf(image);

        stage.Host.PointerDown(at);
        stage.Host.PointerUp(at);
        Assert.Equal(["down", "up"], heard);
        // The finger is already up, yet no spring exists: the release waits for the shrink still
        // under way.
        Assert.Null(elastic.ReleaseTween);

        float smallest = 1;
        stage.Host.RunUntil(() =>
        {
            smallest = MathF.Min(smallest, image.Transform.LocalScale.X);
            return elastic.ReleaseTween != null;
        }, maxFrames: 60);
        // The shrink takes 0.08 s, which falls between frames: four frames give 0.067 s and five
        // give 0.083 s, so up to one frame over is accepted.
        Assert.InRange(elastic.PressTween!.Value.Elapsed, 0.08f, 0.08f + UiStage.Frame);
        Assert.Equal(0.9f, smallest, 1e-4f);

        stage.Host.RunSeconds(0.85f);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
    }

    [Fact]
    public void A_held_press_stays_small_and_springs_back_at_once_on_release()
    {
        var (stage, image, elastic, _) = ElasticStage();
        using var __ = stage;
        var at = stage.ScreenPointOf(image);

        stage.Host.PointerDown(at);
        stage.Host.RunSeconds(0.3f);
        // 0.3 s is 18 frames, well past the 0.08 s shrink, so the scale must rest on exactly 0.9.
        Assert.Equal(new Vector3(0.9f), image.Transform.LocalScale);

        stage.Host.PointerUp(at);
        // The test steps no frame after the release, so the spring must start, and already lift
        // the scale off 0.9, while the pointer event is handled.
        Assert.NotNull(elastic.ReleaseTween);
        Assert.True(image.Transform.LocalScale.X > 0.9f);
        // The spring overshoots before it settles on full size.
        float largest = 0;
        for (int i = 0; i < 50; i++) { stage.Host.Step(); largest = MathF.Max(largest, image.Transform.LocalScale.X); }
        Assert.True(largest > 1.0f);
        stage.Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
    }

    [Fact]
    public void Pressing_again_during_the_spring_holds_it_and_shrinks_from_where_it_is()
    {
        var (stage, image, elastic, _) = ElasticStage();
        using var __ = stage;
        var at = stage.ScreenPointOf(image);
        stage.Host.PointerDown(at);
        stage.Host.RunSeconds(0.2f);
        stage.Host.PointerUp(at);
        stage.Host.RunSeconds(0.1f);
        // Keeps hold of this spring before the second press, so that it can still be asked later
        // whether it plays, whatever ReleaseTween holds by then.
        var spring = elastic.ReleaseTween!.Value;

        stage.Host.PointerDown(at);
        stage.Host.RunSeconds(0.2f);

        Assert.False(spring.IsPlaying);
        Assert.Equal(new Vector3(0.9f), image.Transform.LocalScale);
    }

    /// <summary>
    /// Steps no frame, unlike ElasticStage, so a test sees the whole wait before the first hop.
    /// </summary>
    private static (UiStage Stage, UIJumpTween Jump) JumpStage()
    {
        var stage = new UiStage();
        UIJumpTween? jump = null;
        stage.AddImage("Badge", Color.White, go => jump = go.AddComponent<UIJumpTween>());
        return (stage, jump!);
    }

    [Fact]
    public void An_element_hops_twice_two_seconds_after_it_starts_and_then_every_three_seconds()
    {
        var (stage, jump) = JumpStage();
        using var _ = stage;
        var rect = jump.rect!;
        var hopStarts = new List<double>();
        float highest = 0;
        bool wasHopping = false;
        // Nine seconds hold hops at about 2, 5 and 8 s; a fourth would come only at about 11 s.
        for (int i = 0; i < 60 * 9; i++)
        {
            stage.Host.Step();
            // Only the change from resting to hopping counts, so a hop lasting many frames is
            // recorded once.
            if (jump.IsHopping && !wasHopping) hopStarts.Add(stage.Runtime.Time.Time);
            wasHopping = jump.IsHopping;
            highest = MathF.Max(highest, rect.AnchoredPosition.Y);
        }

        Assert.Equal(3, hopStarts.Count);
        // The timer restarts from the interval in the frame it runs out, so a hop may be a frame late.
        const double late = 2.0 / 60;
        Assert.InRange(hopStarts[0], 2.0, 2.0 + late);
        Assert.InRange(hopStarts[1] - hopStarts[0], 3.0, 3.0 + late);
        Assert.InRange(hopStarts[2] - hopStarts[1], 3.0, 3.0 + late);
        Assert.Equal(80, highest, 0.5f);
    }

    [Fact]
    public void A_hop_rises_falls_rises_and_falls_in_one_second_and_ends_where_it_began()
    {
        var (stage, jump) = JumpStage();
        using var _ = stage;
        var rect = jump.rect!;
        stage.Host.RunUntil(() => jump.IsHopping, maxFrames: 200);
        double start = stage.Runtime.Time.Time;

        var samples = new List<(double T, float Y, float Sx, float Sy)>();
        stage.Host.RunUntil(() =>
        {
            // Samples before testing for the end, so the last entry is from the moment the hop
            // stopped and its T is the hop's length.
            samples.Add((stage.Runtime.Time.Time - start, rect.AnchoredPosition.Y, rect.LocalScale.X, rect.LocalScale.Y));
            return !jump.IsHopping;
        }, maxFrames: 200);

        Assert.Equal(1.0, samples[^1].T, 0.05);
        Assert.Equal(80, samples.Where(s => s.T <= 0.3).Max(s => s.Y), 1f);
        // The low point between the two peaks gets a wider tolerance, as samples 1/60 s apart can
        // miss the exact bottom.
        Assert.Equal(0, samples.Where(s => s.T is > 0.45 and < 0.55).Min(s => s.Y), 3f);
        Assert.Equal(80, samples.Where(s => s.T is > 0.55 and <= 0.81).Max(s => s.Y), 1f);
        Assert.Equal(0, rect.AnchoredPosition.Y, 1e-3f);
        var rising = samples.First(s => s.T > 0.25);
        Assert.True(rising.Sx < 0.85f && rising.Sy > 1.1f, $"not squashed while rising: {rising}");

        // Position must be back when the hop ends, but the scale is given another 0.2 s to settle.
        stage.Host.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    [Fact]
    public void Clearing_active_lets_the_hop_under_way_finish_and_starts_no_more()
    {
        var (stage, jump) = JumpStage();
        using var _ = stage;
        stage.Host.RunUntil(() => jump.IsHopping, maxFrames: 200);
        // Stops partway into the one-second hop; the 0.7 s after clearing active then reaches 1.1
        // s, past its end.
        stage.Host.RunSeconds(0.4f);

        jump.active = false;
        stage.Host.RunSeconds(0.7f);
        Assert.False(jump.IsHopping);
        Assert.Equal(0, jump.rect!.AnchoredPosition.Y, 1e-3f);

        // False means the frame limit ran out: ten seconds, over three hop intervals, passed
        // without a hop.
        Assert.False(stage.Host.RunUntil(() => jump.IsHopping, maxFrames: 60 * 10));
    }
}
