namespace MergeRing.Tests.Rewards;

/// <summary>The flying bonus item can be hit by a finger, and no tap meant for it ever fires a ball.</summary>
public sealed class FlyItemTapTests
{
    private static (RoadStage road, Transform item, List<string> requests) Flying()
    {
        var road = new RoadStage(stored: p => p.SetInt(FxPPCardManager.REWARD_PANEL_SHOW_TIMES, 2));
        var requests = new List<string>();
        FxPPCardManager.Instance!.rewardRequested += requests.Add;
        PayPalFlyPanel.ShowPanel();
        road.Seconds(2);
        return (road, road.Popups.Find("PayPalFlyPanel/FlyItem")!, requests);
    }

    private static Vector2 ScreenCentre(Transform t)
    {
        var c = ((RectTransform)t).WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    [Fact]
    public void A_tap_that_just_misses_the_coin_still_takes_the_item_and_fires_no_ball()
    {
        var (road, item, requests) = Flying();
        using (road)
        {
            var waiting = LevelManager.Instance.currentSphItem;
            // Beside the coin, beyond its drawn disc (190 units across), where a finger chasing it lands.
            float unitsToPixels = road.Runtime.Find(PopupParts.ROOT)!.GetComponent<Canvas>()!.ScaleFactor;
            var beside = ScreenCentre(item) + new Vector2(0, -140 * unitsToPixels);
            road.Runtime.Input.PressPointer(beside);
            road.Host.Step();
            road.Runtime.Input.ReleasePointer(beside);
            road.Host.Step();
            road.Seconds(1);

            Assert.Equal(["FlyPP"], requests);
            Assert.Same(waiting, LevelManager.Instance.currentSphItem);
        }
    }

    [Fact]
    public void A_press_on_the_item_released_after_it_flew_on_fires_no_ball()
    {
        var (road, item, requests) = Flying();
        using (road)
        {
            var waiting = LevelManager.Instance.currentSphItem;
            var at = ScreenCentre(item);
            road.Runtime.Input.PressPointer(at);
            road.Host.Step();
            // The item flies on while the finger rests; the release is over the board.
            road.Host.RunFrames(90);
            Assert.False(road.Runtime.Ui.Events.RaycastTop(at).IsValid, "the item has left the finger");
            road.Runtime.Input.ReleasePointer(at);
            road.Host.Step();
            road.Seconds(1);

            Assert.Same(waiting, LevelManager.Instance.currentSphItem);
            Assert.Empty(requests);
        }
    }
}
