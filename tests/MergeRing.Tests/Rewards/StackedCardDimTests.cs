using Kiv;

namespace MergeRing.Tests.Rewards;

/// <summary>Moving between stacked cards keeps one dim: the board never shows through and the screen never darkens twice.</summary>
public sealed class StackedCardDimTests
{
    /// <summary>How dark the screen is under every card backdrop shown now (each "Black" over the ones drawn before it).</summary>
    private static float Darkness(PopupStage stage)
    {
        float through = 1;
        foreach (var panel in UIManager.Instance!.Panels)
        {
            if (!panel.GameObject.ActiveInHierarchy) continue;
            var black = panel.Transform.Find("Black")?.GetComponent<Image>();
            if (black != null) through *= 1 - black.Color.A;
        }
        return 1 - through;
    }

    public static TheoryData<string, string, string> Detours => new()
    {
        // button of the detail card, the sub-panel, the sub-panel's close button
        { "Back/RulesBtn", "PayPalRulesPanel", "Back/CloseBtn" },
        { "Back/CashOutBtn", "PayPalPointNotEnoughPanel", "Back/OkBtn" },
    };

    [Theory]
    [MemberData(nameof(Detours))]
    public void Detail_to_a_sub_panel_and_back_keeps_one_steady_dim(string button, string subPanel, string close)
    {
        using var stage = new PopupStage();
        var badge = stage.ShowBadge();
        stage.Click(badge.Transform, "PPCardBack");
        stage.Seconds(0.5f);
        var detail = PayPalPointDetailPanel.Panel!;
        Assert.Equal(UIPanel.MODAL_DIM, Darkness(stage), 3);

        var samples = new List<float>();
        stage.Click(detail.Transform, button);
        for (int frame = 0; frame < 40; frame++)
        {
            stage.Host.Step();
            samples.Add(Darkness(stage));
        }
        var sub = stage.PopupRoot.Find(subPanel)!;
        Assert.True(sub.GameObject.ActiveSelf);
        Assert.False(detail.GameObject.ActiveSelf);
        stage.Click(sub, close);
        for (int frame = 0; frame < 60; frame++)
        {
            stage.Host.Step();
            samples.Add(Darkness(stage));
        }
        Assert.True(detail.GameObject.ActiveSelf, "the detail card is back");

        Assert.All(samples, d => Assert.InRange(d, UIPanel.MODAL_DIM - 0.01f, UIPanel.MODAL_DIM + 0.01f));

        // Closing the card at last fades the dim away as before.
        stage.Click(detail.Transform, "Back/CloseBtn");
        stage.Seconds(0.6f);
        Assert.Equal(0f, Darkness(stage), 3);
    }
}
