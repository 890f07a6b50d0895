/*
 * Exercises panel lookup, showing, hiding and error logging against the real scene, mostly through
 * PopupStage, which steps frames and collects log lines. Panels are reached either by their own
 * static Panel or through UIManager by class, and both must give the same object. Hiding is not
 * immediate: an exit runs over some frames, and only then does the object go inactive and the
 * callback fire, so the tests step time between calls. Tests that provoke errors set
 * ErrorsExpected, since the stage otherwise fails on disposal. The last class covers a scene with
 * no registry at all.
 */
using Kiv;

namespace MergeRing.Tests.Rewards;

/// <summary>The pop-up panel framework on the real pop-up tree: registry, show and hide contract, configuration errors.</summary>
public sealed class PanelFrameworkTests
{
    /// <summary>A panel class the scene does not carry.</summary>
    private sealed class UnplacedPanel : UIPanel;

    /// <summary>
    /// Each text is both the test's display name and the switch label in Show_and_hide_contract, so
    /// the two must be changed together; an unmatched text reaches the default branch and throws.
    /// </summary>
    public static TheoryData<string> EdgeCases => new()
    {
        "arguments of an earlier show are kept by an empty show",
        "a hide callback attached before show never fires",
        "a hide callback attached after show fires once, after the exit",
        "hiding twice runs the exit twice and fires twice",
        "the flag reads false during the whole exit",
        "panels are found while inactive and read not shown",
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Show_and_hide_contract(string edgeCase)
    {
        using var stage = new PopupStage();
        stage.ShowBadge();
        var rules = PayPalRulesPanel.Panel!;
        int fired = 0;
        switch (edgeCase)
        {
            case "arguments of an earlier show are kept by an empty show":
                PayPalRulesPanel.ShowPanel("Combo", 35);
                stage.Seconds(0.5f);
                rules.Hide();
                stage.Seconds(0.5f);
                // Showing by class passes no arguments, so "Combo" and 35 from the earlier show
                // remain. The next show passes only "Sign" and replaces the whole array: the 35
                // does not linger.
                UIManager.ShowPanel<PayPalRulesPanel>();
                Assert.Equal(new object[] { "Combo", 35 }, rules.Args);
                PayPalRulesPanel.ShowPanel("Sign");
                Assert.Equal(new object[] { "Sign" }, rules.Args);
                break;

            case "a hide callback attached before show never fires":
                // The order is the point here: a callback registered ahead of Show does not
                // survive it, so callers must attach to the panel that Show returns.
                rules.OnPanelHide(() => fired++);
                rules.Show();
                stage.Seconds(0.5f);
                rules.Hide();
                stage.Seconds(1);
                Assert.Equal(0, fired);
                break;

            case "a hide callback attached after show fires once, after the exit":
                rules.Show().OnPanelHide(() => fired++);
                stage.Seconds(0.5f);
                rules.Hide();
                // These two waits bracket the end of the exit: after 0.35 s the panel is still
                // active and nothing has fired, and by 0.45 s it is inactive and the callback has
                // run once. Changing the exit's length means changing these numbers and the frame
                // range in the flag case.
                stage.Seconds(0.35f);
                Assert.Equal((0, true), (fired, rules.GameObject.ActiveSelf));
                stage.Seconds(0.1f);
                Assert.Equal((1, false), (fired, rules.GameObject.ActiveSelf));
                stage.Seconds(1);
                Assert.Equal(1, fired);
                break;

            case "hiding twice runs the exit twice and fires twice":
                rules.Show().OnPanelHide(() => fired++);
                stage.Seconds(0.5f);
                rules.Hide();
                stage.Seconds(0.5f);
                // The panel is already inactive here, yet Hide runs again and the callback fires a
                // second time: firing does not remove it, so a callback must tolerate being
                // repeated.
                rules.Hide();
                stage.Seconds(0.5f);
                Assert.Equal(2, fired);
                break;

            case "the flag reads false during the whole exit":
                rules.Show();
                stage.Seconds(0.5f);
                Assert.True(rules.isShowIng);
                rules.Hide();
                int frames = 0;
                // The counter goes up only while the panel is active, so it ends as the length of
                // the exit in frames. The limit of 120 keeps a stuck exit from looping forever; in
                // that case the counter ends at 121 and the range check fails.
                while (rules.GameObject.ActiveSelf && frames++ < 120)
                {
                    Assert.False(rules.isShowIng);
                    stage.Host.Step();
                }
                Assert.InRange(frames, 20, 30);
                Assert.False(rules.isShowIng);
                break;

            case "panels are found while inactive and read not shown":
                var found = UIManager.Instance!.Panels;
                // The order is compared too, and the index 5 used below relies on it. The first
                // panel is skipped in the not-shown check because ShowBadge has already opened it.
                Assert.Equal(
                    ["CoinAmountPanel", "PayPalFlyPanel", "PayPalPointDetailPanel", "PayPalRulesPanel", "PayPalPointNotEnoughPanel",
                        "DailyRewardPanel", "PayPalPointRewardPanel", "ShowInterPanel"],
                    found.Select(p => p.GetType().Name));
                Assert.All(found.Skip(1), p => Assert.Equal((false, false), (p.GameObject.ActiveSelf, p.isShowIng)));
                Assert.Same(UIManager.GetPanel<DailyRewardPanel>(), found[5]);
                Assert.Same(rules, UIManager.GetPanel<PayPalRulesPanel>());
                break;

            default:
                throw new ArgumentOutOfRangeException(nameof(edgeCase), edgeCase, "no such case");
        }
    }

    [Fact]
    public void The_popup_canvas_draws_above_the_hud_and_its_badge_takes_the_tap_instead_of_the_launcher()
    {
        using var stage = new PopupStage();
        var badge = stage.ShowBadge();
        var canvases = stage.Runtime.Ui.CanvasesInDrawOrder.Select(c => c.Name).ToList();
        Assert.True(canvases.IndexOf(PopupParts.ROOT) > canvases.IndexOf("UIController"), string.Join(",", canvases));

        // Waits until a ball is ready to launch; without one, the later check would compare null
        // with null and prove nothing. The same ball still waiting after the tap means that no
        // shot was fired.
        Assert.True(stage.Host.RunUntil(() => LevelManager.Instance.currentSphItem != null, 600));
        var waiting = LevelManager.Instance.currentSphItem;
        stage.Click(badge.Transform, "PPCardBack");
        stage.Seconds(1);
        Assert.Same(waiting, LevelManager.Instance.currentSphItem);
        Assert.Equal("CoinAmountPanel,PayPalPointDetailPanel", stage.Visible());
    }

    [Fact]
    public void A_panel_class_not_in_the_tree_is_logged_once_by_name_and_the_game_goes_on()
    {
        using var stage = new PopupStage { ErrorsExpected = true };
        // Three calls ask for the missing class, and only one error line may result. The lookup
        // gives null, while show and hide do nothing harmful enough to throw. The expected name
        // has a plus sign because that is how .NET writes a nested type.
        Assert.Null(UIManager.GetPanel<UnplacedPanel>());
        UIManager.ShowPanel<UnplacedPanel>();
        UIManager.HidePanel<UnplacedPanel>();
        stage.Seconds(0.5f);
        var line = Assert.Single(stage.Errors);
        Assert.Contains("PanelFrameworkTests+UnplacedPanel", line);
    }

    [Fact]
    public void A_second_panel_of_a_class_is_logged_and_the_first_one_serves()
    {
        // The extra panel is added during the scene's build, before anything wakes, so
        // registration meets two panels of one class. ErrorsExpected is set after the constructor
        // has already logged the error, which works because the stage reads it only on disposal.
        using var stage = new PopupStage(alterScene: (rt, popups) => BalanceParts.Rules(rt, popups).GameObject.Name = "SecondRules")
        {
            ErrorsExpected = true,
        };
        var line = Assert.Single(stage.Errors);
        Assert.Contains("PayPalRulesPanel", line);
        Assert.Contains("SecondRules", line);
        Assert.Equal("PayPalRulesPanel", UIManager.GetPanel<PayPalRulesPanel>()!.Name);
        stage.ShowBadge();
        PayPalRulesPanel.ShowPanel();
        stage.Seconds(0.5f);
        Assert.Contains("PayPalRulesPanel", stage.Visible());
    }

    [Fact]
    public void Missing_widgets_are_logged_by_path_and_the_panel_still_opens_and_closes()
    {
        using var stage = new PopupStage(alterScene: (_, popups) =>
        {
            // Renaming the objects makes the panel's lookups by path fail while the rest of the
            // tree stays intact.
            popups.Find("PayPalPointNotEnoughPanel/Back/Des")!.GameObject.Name = "Description";
            popups.Find("PayPalPointNotEnoughPanel/Black")!.GameObject.Name = "Shade";
        })
        {
            ErrorsExpected = true,
        };
        stage.ShowBadge();
        var notice = PayPalPointNotEnoughPanel.Panel!;
        int hidden = 0;
        notice.Show().OnPanelHide(() => hidden++);
        stage.Seconds(0.5f);
        stage.Click(notice.Transform, "Back/OkBtn");
        stage.Seconds(0.5f);
        Assert.Equal((1, false), (hidden, notice.GameObject.ActiveSelf));
        // The lines are sorted so that the check does not depend on the order of the lookups; with
        // the same prefix, "no Image" sorts before "no Label".
        Assert.Collection(stage.Errors.Order(),
            line => Assert.Contains("no Image at \"Black\"", line),
            line => Assert.Contains("no Label at \"Back/Des\"", line));
        Assert.All(stage.Errors, line => Assert.StartsWith("PayPalPointNotEnoughPanel:", line));
    }
}

/// <summary>A scene without the pop-up tree.</summary>
public sealed class NoRegistryTests
{
    /// <summary>
    /// The scene holds only a bare canvas. Six lookups by two routes must all give null and leave a
    /// single error between them, so code that asks repeatedly does not flood the log.
    /// </summary>
    [Fact]
    public void A_scene_without_a_registry_says_so_once_and_every_look_up_gives_nothing()
    {
        using var test = GameTestHost.Start();
        using (test.Runtime.Build()) GameObject.CreateUi(test.Runtime, "Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(PayPalRulesPanel.Panel);
            Assert.Null(Kiv.UIManager.Instance);
        }
        Assert.Single(test.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("no pop-up UI registry"));
    }
}
