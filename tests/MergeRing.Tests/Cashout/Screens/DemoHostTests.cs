/*
 * Exercises the demo scene's buttons and input fields, and the overlay that reports the centre's
 * status. Most tests use a DemoStage whose centre is already open. The overlay test builds its
 * server and world by hand, because it has to see the statuses that come before opening, and so it
 * also does its own cleanup.
 */
using FxNS;
using MergeRing.Engine;

namespace MergeRing.Tests.Cashout.Screens;

/// <summary>The demo host's controls and the tester overlay.</summary>
public sealed class DemoHostTests
{
    [Fact]
    public async Task Setting_a_counter_takes_a_whole_number_and_nothing_else()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);
        // The values are entered in this order into one counter, so a rejected entry is expected
        // to leave the previous number: after -3, the word, the empty text, the fraction and the
        // number too large for an int all still read -3. The final 7 shows that valid input is
        // accepted again after rejections.
        var cases = new (string Value, int Stored)[] { ("10", 10), ("-3", -3), ("ten", -3), ("", -3), ("4.5", -3), ("99999999999", -3), ("7", 7) };

        foreach (var (value, stored) in cases)
        {
            s.Demo.achNameInput.Text = "level_up";
            s.Demo.achValueInput.Text = value;
            s.Host.Click(s.Demo.Transform, "SetAchieveBtn");
            Assert.True(stored == s.Counters.GetAchievement("level_up"), $"after \"{value}\" the counter is {s.Counters.GetAchievement("level_up")}");
        }
    }

    [Fact]
    public async Task Listing_the_counters_of_a_fresh_install_shows_the_day_counters_in_registry_order()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);

        s.Host.Click(s.Demo.Transform, "FlushAchBtn");

        // The date changes from day to day, so it is read from the store. Each listed line is the
        // key, its position counted from 1, and the value.
        string expectedDate = FxStore.GetString(FxAchievementManager.LAST_DATE, "?");
        Assert.Equal($"FX_SDK_active_day-1:1\nFX_SDK_last_date-2:{expectedDate}\n", s.Demo.achText.Text);
    }

    [Fact]
    public async Task Level_up_counts_and_reports_its_event()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);

        var offers = new List<string>();
        foreach (string button in new[] { "LevelUpBtn", "LevelUpBtn", "MissionBtn" })
        {
            s.Host.Click(s.Demo.Transform, button);
            // Not every press raises a pop-up. One that does is declined before the next press, so
            // that a panel left open is not counted as a new offer.
            if (!s.Collect.GameObject.ActiveInHierarchy) continue;
            offers.Add(s.Collect.currentEvent);
            s.Click("FxCollectCanvas/NoThanks");
        }

        Assert.Equal(2, s.Counters.GetAchievement(FxSdk.LEVEL_ACHIEVEMENT));
        Assert.Equal(1, s.Counters.GetAchievement(FxSdk.MISSION_COMPLETE));
        // The operator's rules: level_up every other time, mission_complete always.
        Assert.Equal(["level_up", "mission_complete"], offers);
    }

    [Fact]
    public async Task The_variant_button_switches_the_screen_the_icon_opens()
    {
        await using var s = await DemoStage.StartAsync(FixedConfigs.Board);

        // The stage starts on the board form, so one press must lead to the single target.
        s.Host.Click(s.Demo.Transform, "VariantBtn");
        s.OpenCentre();

        Assert.True(s.Shown("FxCenterCanvas/AmountTarget"));
        Assert.False(s.Shown("FxCenterCanvas/MulitTarget"));
    }

    /// <summary>
    /// Copies the texts the overlay last drew. A frame has to run after a status change before this
    /// reflects it.
    /// </summary>
    private static IReadOnlyList<string> GuiTexts(Runtime runtime) =>
        runtime.Ui.Gui.Commands.Select(c => c.Text).ToList();

    [Fact]
    public async Task The_overlay_shows_the_centre_status_until_it_opens_then_the_four_reward_buttons()
    {
        string dir = CashoutWorld.NewDirectory();
        await using var server = await TestServers.StartCashout(dir, FixedConfigs.Board);
        CashoutWorld.UseServer(server.BaseUrl);
        using var world = CashoutWorld.Create();
        GameScenes.Register(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(DemoScene.NAME);
        try
        {
            world.Host.RunFrames(2);
            Assert.Equal(["Show Normal Video", "PPCard is NOT_INIT"], GuiTexts(world.Runtime));
            // The status is caught in passing, then one step redraws the overlay with it.
            world.RunUntil(() => FxSdk.fxStatus == FxStatus.INITING, "attribution has started the centre");
            world.Host.Step();
            Assert.Equal(["Show Normal Video", "PPCard is INITING"], GuiTexts(world.Runtime));
            world.RunUntil(() => FxSdk.fxStatus == FxStatus.FX_OPEN, "the centre has opened");
            world.Host.Step();
            Assert.Equal(["Show Normal Video", "Show Reward Panel:PassLevel", "Show Reward Panel:Combo", "Show Reward Panel:BigNumber", "Show Reward Panel:FreePP"],
                GuiTexts(world.Runtime));

            // The demo has no game bridge: the request is refused and the overlay stays.
            world.Runtime.FindObjectOfType<DemoGUI>()!.ShowRewardPanel("Combo");
            Assert.Contains("界面显示失败", world.Lines);
            Assert.True(world.Runtime.FindObjectOfType<DemoGUI>()!._show);
        }
        finally
        {
            // Runs even when an assertion fails. The SDK object may not exist yet, hence the
            // check; the step lets its destruction take effect while the world still exists. The
            // language texts are static and would otherwise carry over into the next test.
            if (Component.IsAlive(FxSdk.instance)) Component.Destroy(FxSdk.instance!.GameObject);
            world.Host.Step();
            FxLanguage.languageText.Clear();
            CashoutWorld.TryDelete(dir);
        }
    }
}
