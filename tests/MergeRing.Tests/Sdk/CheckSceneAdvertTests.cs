/*
 * Drives the check scene's advert buttons through the headless host and compares what the listener
 * recorded. The single test loads the scene, clicks once while the video is still loading, lets it
 * load, then clicks reward, interstitial and banner in turn. The waits between clicks matter,
 * because each full-screen advert must close before the next click.
 */
using MergeRing.Tests.Cashout;
using OrvexNS;

namespace MergeRing.Tests.Sdk;

public sealed class CheckSceneAdvertTests
{
    /// <summary>
    /// Turns a rectangle measured from the top edge into a click point measured from the bottom: y
    /// 100 with height 40 gives a point at screen height minus 120.
    /// </summary>
    private static Vector2 Centre(Runtime runtime, Rect pixels) =>
        new(pixels.X + pixels.Width / 2, runtime.Screen.Height - (pixels.Y + pixels.Height / 2));

    [Fact]
    public void The_check_scene_buttons_show_a_video_an_interstitial_and_the_banner_and_print_the_listener_calls()
    {
        using var stage = new SdkStage(ads: new MediationSettings { Viewer = AdViewer.Watch, VideoSeconds = 1 });
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", OrvexConfig.fileName), Path.Combine(stage.Assets, OrvexConfig.fileName));
        stage.Runtime.Scenes.Register("check", CheckScene.Build);
        stage.Runtime.Scenes.LoadSceneNow("check");
        var check = stage.Runtime.FindObjectOfType<CheckAdverts>()!;
        stage.Host.RunFrames(2);
        stage.Host.Click(Centre(stage.Runtime, CheckAdverts.RewardButton));
        Assert.StartsWith("no rewarded video ready (LOADING)", check.Calls.Single());
        stage.Host.RunSeconds(1.05f);

        stage.Host.Click(Centre(stage.Runtime, CheckAdverts.RewardButton));
        stage.Host.RunSeconds(1.5f);
        stage.Host.Click(Centre(stage.Runtime, CheckAdverts.InterButton));
        stage.Host.RunSeconds(6);
        stage.Host.Click(Centre(stage.Runtime, CheckAdverts.BannerButton));
        stage.Host.RunFrames(2);

        // Skip(1) drops the refused first click. Each remaining line keeps its name and first
        // argument, so "onRewardedVideoAdPlayClosed(check_reward, True)" becomes
        // "onRewardedVideoAdPlayClosed(check_reward)".
        var calls = check.Calls.Skip(1).Select(c => c.Split('(')[0] + "(" + c.Split('(')[1].Split(',', ')')[0] + ")").ToList();
        Assert.Equal(["onRewardedVideoAdPlayStart(check_reward)", "onRewardedVideoAdPlayClosed(check_reward)", "onInterstitialAdShow(check_inter)", "onInterstitialAdClose(check_inter)", "onAdImpress(b-mr-banner-01)"], calls);
        Assert.Contains(stage.Lines, l => l.Line.StartsWith("check: onRewardedVideoAdPlayClosed(check_reward, True)", StringComparison.Ordinal));
    }
}
