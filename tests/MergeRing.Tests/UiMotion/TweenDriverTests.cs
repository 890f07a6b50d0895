/*
 * Steps the fade, colour and scale drivers one frame at a time and checks the rate, the landing
 * value and when completion callbacks run. Each test builds its own UiStage and starts an
 * animation through an extension method or on the driver component itself. The two routes treat a
 * stored callback differently: starting a scale through the extension drops it, while DoScale on
 * the driver keeps it.
 */
using Fen.Tween;

namespace MergeRing.Tests.UiMotion;

/// <summary>The per-frame drivers: constant rate, exact landing, replaced and kept callbacks.</summary>
public class TweenDriverTests
{
    [Fact]
    public void A_fade_to_zero_falls_linearly_keeps_the_colour_and_ends_exactly_transparent()
    {
        using var stage = new UiStage();
        var image = stage.AddImage("Coin", Color.White);
        int landed = 0;
        image.FenTweenDoFade(0, 0.5f).OnComplete(() => landed++);

        // The list opens with the alpha before any step, so the frames stepped are Count - 1. The
        // limit of 100 ends the loop if the callback never comes.
        var alphas = new List<float> { 1 };
        while (landed == 0 && alphas.Count < 100)
        {
            stage.Host.Step();
            alphas.Add(image.Color.A);
            Assert.Equal((1f, 1f, 1f), (image.Color.R, image.Color.G, image.Color.B));
        }
        // Half a second is 30 frames; the running total of frame times may need one more.
        Assert.InRange(alphas.Count - 1, 30, 31);
        // Pairs each alpha with the next to get the drop per frame, about 0.033 here. The last
        // drop is left out because landing on zero can cut it short.
        var steps = alphas.Zip(alphas.Skip(1), (a, b) => a - b).SkipLast(1).ToArray();
        Assert.All(steps, s => Assert.Equal(UiStage.Frame / 0.5f, s, 1e-4f));
        Assert.Equal(new Color(1, 1, 1, 0), image.Color);
        stage.Host.RunFrames(10);
        Assert.Equal(1, landed);
    }

    [Fact]
    public void A_colour_change_lands_on_every_channel_of_the_target()
    {
        using var stage = new UiStage();
        var image = stage.AddImage("Badge", new Color(0.2f, 0.4f, 0.6f, 1));
        var driver = image.GameObject.AddComponent<FenTweenColorDriver>();
        driver.DoColor(new Color(1, 0, 0.5f, 0.25f), 0.3f);

        stage.Host.RunSeconds(0.15f);
        // Halfway through, red has gone from 0.2 to about 0.6; one frame moves it 0.044, so the
        // range allows a frame either way.
        Assert.InRange(image.Color.R, 0.55f, 0.65f);
        stage.Host.RunSeconds(0.2f);

        Assert.Equal(new Color(1, 0, 0.5f, 0.25f), image.Color);
        Assert.False(driver.IsRunning);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.26f)]
    [InlineData(1.01f)]
    public void A_scale_moves_at_a_constant_rate_and_lands_exactly_when_the_time_runs_out(float duration)
    {
        using var stage = new UiStage();
        var image = stage.AddImage("Card", Color.White);
        var driver = image.Transform.FenTweenDoScale(new Vector3(2, 3, 1), duration);

        // The way from scale 1 to (2, 3, 1) is (1, 2, 0); over 0.5 s that is about (0.033, 0.067,
        // 0) a frame.
        var step = new Vector3(1, 2, 0) / duration * UiStage.Frame;
        int frames = 0;
        while (driver.IsRunning)
        {
            var before = image.Transform.LocalScale;
            stage.Host.Step();
            frames++;
            // The landing frame is not held to the constant step, since it may cover only what is
            // left.
            if (!driver.IsRunning) break;
            Assert.True(Vector3.Distance(before + step, image.Transform.LocalScale) < 1e-4f);
        }

        Assert.Equal(new Vector3(2, 3, 1), image.Transform.LocalScale);
        // Taking off 1e-3 stops rounding error from lifting a whole count such as 30 to 31; 15.6
        // still becomes 16.
        int expected = (int)MathF.Ceiling(duration / UiStage.Frame - 1e-3f);
        Assert.InRange(frames, expected, expected + 1);
    }

    [Fact]
    public void Restarting_a_half_done_scale_starts_from_where_it_is_and_drops_the_earlier_callback()
    {
        using var stage = new UiStage();
        var image = stage.AddImage("Card", Color.White);
        var calls = new List<string>();
        image.Transform.FenTweenDoScale(new Vector3(3), 1f).OnComplete(() => calls.Add("first"));
        stage.Host.RunSeconds(0.5f);
        var half = image.Transform.LocalScale;
        Assert.InRange(half.X, 1.9f, 2.1f);

        // No new callback is attached, so an empty list at the end shows that the restart itself
        // dropped the first one.
        var driver = image.Transform.FenTweenDoScale(Vector3.One, 0.25f);
        Assert.Same(driver, image.GetComponent<FenTweenScaleDriver>());
        stage.Host.Step();
        Assert.True(Vector3.Distance(half + (Vector3.One - half) / 0.25f * UiStage.Frame, image.Transform.LocalScale) < 1e-4f);
        // Outlasts both the new 0.25 s and the 0.5 s the first animation had left, so a late
        // callback would show.
        stage.Host.RunSeconds(1.5f);

        Assert.Equal(Vector3.One, image.Transform.LocalScale);
        Assert.Empty(calls);
    }

    [Fact]
    public void The_callback_stays_stored_for_a_later_animation_started_on_the_driver_itself()
    {
        using var stage = new UiStage();
        var image = stage.AddImage("Card", Color.White);
        int landed = 0;
        var driver = image.Transform.FenTweenDoScale(new Vector3(2), 0.1f);
        driver.OnComplete(() => landed++);
        stage.Host.RunSeconds(0.3f);

        // Goes to the driver directly, which leaves the callback in place, so it runs once for
        // each animation.
        driver.DoScale(Vector3.One, 0.1f);
        stage.Host.RunSeconds(0.3f);

        Assert.Equal(2, landed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_leaves_the_driver_idle(float duration)
    {
        using var stage = new UiStage();
        var image = stage.AddImage("Card", Color.White);
        int landed = 0;
        image.Transform.FenTweenDoScale(new Vector3(5), duration).OnComplete(() => landed++);
        image.FenTweenDoFade(0, duration).OnComplete(() => landed++);

        // Half a second of frames would show movement or a late callback if either driver had
        // started.
        stage.Host.RunFrames(30);

        Assert.Equal(Vector3.One, image.Transform.LocalScale);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(0, landed);
    }
}
