/*
 * Starts a real session for each pairing of screen size and result panel, shows the panel and
 * compares world-space edges. The panel's button must sit wholly above the higher edge of each
 * booster button and its badge. Only vertical extents count, so a booster far to the side
 * constrains the button just the same.
 */
namespace MergeRing.Tests.Game;

/// <summary>The level-passed and game-over screens keep their button clear of the booster row and its count badges.</summary>
public sealed class ResultScreenLayoutTests
{
    public static TheoryData<int, int, string> Screens => new()
    {
        { 540, 960, "PassPanel" },
        { 1080, 1920, "PassPanel" },
        { 1280, 720, "PassPanel" },
        { 540, 960, "OverPanel" },
        { 1080, 1920, "OverPanel" },
        { 1280, 720, "OverPanel" },
    };

    /// <summary>
    /// Takes the lowest and highest of the four world corners, so the answer does not hang on
    /// corner order.
    /// </summary>
    private static (float bottom, float top) Span(RectTransform t)
    {
        var corners = new Vector3[4];
        t.GetWorldCorners(corners);
        return (corners.Min(c => c.Y), corners.Max(c => c.Y));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_button_stays_above_the_booster_buttons_and_their_count_badges(int width, int height, string screen)
    {
        using var session = Play.Start(width: width, height: height);
        var ui = UIController.Instance;
        if (screen == "PassPanel") ui.showPassPanel(true);
        else ui.showOverPanel(true);
        session.RunSeconds(2.5f);
        var button = (RectTransform)ui.Transform.Find(screen + "/" + (screen == "PassPanel" ? "NextBtn" : "RetryBtn"))!;
        Assert.True(button.GameObject.ActiveInHierarchy);

        float buttonBottom = Span(button).bottom;
        foreach (string booster in new[] { "ExchangeBtn", "MissileBtn", "HammerBtn" })
        {
            // Whichever reaches higher, button or badge, sets the limit; the strict comparison
            // below means that merely touching fails.
            float boosterTop = Math.Max(Span((RectTransform)ui.Transform.Find("MainPanel/" + booster)!).top,
                Span((RectTransform)ui.Transform.Find("MainPanel/" + booster + "/Badge")!).top);
            Assert.True(buttonBottom > boosterTop, $"{screen} button bottom {buttonBottom} over {booster} top {boosterTop} at {width}x{height}");
        }
    }
}
