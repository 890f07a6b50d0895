namespace MergeRing.Tests.Rewards;

/// <summary>One modal layer: whatever modal box is open dims and blocks everything beneath it, the HUD's booster offer included.</summary>
public sealed class ModalLayerTests
{
    private static Vector2 Centre(Transform t)
    {
        var c = ((RectTransform)t).WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    private static string TopAt(RoadStage road, Vector2 point) => road.Runtime.Ui.Events.RaycastTop(point).GameObject?.Name ?? "(nothing)";

    /// <summary>The offer (its shade, card or one of its parts) is what a tap at <paramref name="point"/> reaches.</summary>
    private static void OfferOnTop(RoadStage road, Transform offer, Vector2 point, string what)
    {
        var hit = road.Runtime.Ui.Events.RaycastTop(point).GameObject?.Transform;
        while (hit != null && hit != offer) hit = hit.Parent;
        Assert.True(hit == offer, what + " is above the offer (" + TopAt(road, point) + ")");
    }

    [Fact]
    public void The_booster_offer_covers_the_badge_the_switches_and_the_flying_item_and_a_badge_tap_opens_no_card()
    {
        using var road = new RoadStage(stored: p => p.SetInt(Data.HAMMER, 0));
        var ui = UIController.Instance.Transform;
        var badge = road.Popups.Find("CoinAmountPanel/PPCardBack")!;
        var vibration = ui.Find("MainPanel/VibratorBtn")!;
        Assert.Equal("PPCardBack", TopAt(road, Centre(badge)));

        road.Host.Click(ui, "MainPanel/HammerBtn");
        road.Seconds(0.5f);
        var offer = ui.Find("MainPanel/VideoBG")!;
        Assert.True(offer.GameObject.ActiveSelf);
        PayPalFlyPanel.ShowPanel();
        road.Seconds(0.5f);
        var flyItem = road.Popups.Find("PayPalFlyPanel/FlyItem")!;

        OfferOnTop(road, offer, Centre(badge), "the balance badge");
        OfferOnTop(road, offer, Centre(vibration), "the vibration switch");
        OfferOnTop(road, offer, Centre(ui.Find("MainPanel/AudioBtn")!), "the sound switch");
        OfferOnTop(road, offer, Centre(flyItem), "the flying item");
        // The flying item may cross the offer's close button: the button still takes the tap.
        flyItem.Position = offer.Find("CloseBtn")!.Position;
        Assert.Equal("CloseBtn", TopAt(road, Centre(offer.Find("CloseBtn")!)));

        road.Press("CoinAmountPanel/PPCardBack");
        road.Seconds(0.5f);
        Assert.False(PayPalPointDetailPanel.Panel!.isShowIng, "the badge under the offer takes no tap");

        road.Host.Click(ui, "MainPanel/VideoBG/CloseBtn");
        road.Seconds(0.5f);
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.Equal("PPCardBack", TopAt(road, Centre(badge)));
        Assert.Equal(0, ui.GetComponent<Canvas>()!.SortOrder);
    }
}
