/*
 * Checks which objects receive pointer presses, releases and clicks, and what is kept from objects
 * beneath them. A rig lays out overlapping UI, the host sends pointer input at screen points, and
 * counters or a probe's journal record what arrived. Overlap matters throughout: later siblings
 * and children lie on top, so a larger button placed first reveals clicks that fall through. Game
 * code sees the same input through the runtime and must ask the UI events whether a gesture is
 * already taken.
 */
namespace MergeRing.Engine.Tests;

public class ClickRoutingTests
{
    [Fact]
    public void A_click_on_a_button_runs_its_handlers_once_and_a_press_moved_off_it_does_not()
    {
        using var rig = new UiRig();
        var button = rig.Button("CloseBtn", Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = rig.Screen(button);

        rig.Host.Click(button);
        Assert.Equal(1, clicks);

        // A click needs both press and release on the button. This pair starts on it and ends off
        // it; the next does the reverse, and neither may count.
        rig.Host.PointerDown(at);
        rig.Host.PointerUp(new Vector2(10, 10));
        Assert.Equal(1, clicks);

        rig.Host.PointerDown(new Vector2(10, 10));
        rig.Host.PointerUp(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Down_up_and_click_reach_every_handler_on_the_nearest_object_above_the_hit()
    {
        using var rig = new UiRig();
        var button = rig.Button("Btn", Vector2.Zero, new Vector2(300, 120));
        var probe = button.GameObject.AddComponent<PointerProbe>();
        var icon = rig.Box("Icon", Vector2.Zero, new Vector2(60, 60), button.RectTransform); // drawn over the button
        var journal = new List<string>();
        button.OnClick.AddListener(() => journal.Add("onClick"));

        // The icon has no handlers of its own, so the press climbs to its parent, where both the
        // button and the probe must receive it.
        rig.Host.PointerDown(rig.Screen(icon));
        Assert.True(button.IsPressed);
        Assert.Equal(["down"], probe.Journal);
        rig.Host.PointerUp(rig.Screen(icon));
        Assert.False(button.IsPressed);
        Assert.Equal(["down", "up", "click"], probe.Journal);
        Assert.Equal(["onClick"], journal);
    }

    public static TheoryData<string> LockedCases => new() { "button not interactable", "group not interactable" };

    [Theory]
    [MemberData(nameof(LockedCases))]
    public void A_locked_button_ignores_the_click_and_the_click_does_not_fall_through(string how)
    {
        using var rig = new UiRig();
        var under = rig.Button("Under", Vector2.Zero, new Vector2(400, 400));
        var panel = rig.Node("Panel", Vector2.Zero, new Vector2(300, 300));
        var button = rig.Button("Locked", Vector2.Zero, new Vector2(200, 100), panel);
        // The lock sits either on the button or on a group above it. In the second case the
        // button's own flag stays untouched, so IsInteractable has to take the parents into
        // account.
        if (how == "button not interactable") button.Interactable = false;
        else panel.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        int clicks = 0, underClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        under.OnClick.AddListener(() => underClicks++);

        Assert.False(button.IsInteractable());
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.StateTint);
        // A locked button still blocks: the larger button beneath covers the same point, and its
        // count must stay at zero.
        rig.Host.Click(button);
        Assert.Equal(0, clicks);
        Assert.Equal(0, underClicks);
        Assert.False(button.IsPressed);

        if (how == "button not interactable") button.Interactable = true;
        else panel.GameObject.GetComponent<CanvasGroup>()!.Interactable = true;
        // Tint follows the lock without a frame being stepped, in both directions.
        Assert.Equal(ColorBlock.Default.Normal, button.TargetGraphic.StateTint);
        rig.Host.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_pressed_button_shows_the_pressed_tint_until_release()
    {
        using var rig = new UiRig();
        var button = rig.Button("Btn", Vector2.Zero, new Vector2(200, 100));
        rig.Host.PointerDown(rig.Screen(button));
        Assert.Equal(ColorBlock.Default.Pressed, button.TargetGraphic!.StateTint);
        // The release lands away from the button, so the tint must clear even though no click
        // results.
        rig.Host.PointerUp(new Vector2(5, 5));
        Assert.Equal(ColorBlock.Default.Normal, button.TargetGraphic.StateTint);
    }

    /// <summary>Stands for the launcher: shoots on release unless the gesture belonged to the UI.</summary>
    private sealed class GameTap : Component
    {
        public int Shots;

        protected internal override void Update()
        {
            var ui = Runtime.Ui.Events;
            // Both UI checks are needed. Capture covers a press that began on the UI and was
            // released elsewhere; the pointer-over check covers a release on top of the UI.
            if (Runtime.Input.PointerReleased && !ui.IsPointerCapturedByUi && !ui.IsPointerOverUi) Shots++;
        }
    }

    [Fact]
    public void Taps_on_the_ui_never_reach_the_game_below_but_taps_beside_it_do()
    {
        using var rig = new UiRig();
        var game = new GameObject(rig.Runtime, "Launcher").AddComponent<GameTap>();
        var button = rig.Button("HammerBtn", Vector2.Zero, new Vector2(200, 200));
        rig.Host.Step();

        rig.Host.Click(button);
        Assert.Equal(0, game.Shots);

        // Pressed on the button, released over the board: still the UI's gesture.
        rig.Host.PointerDown(rig.Screen(button));
        rig.Host.PointerUp(new Vector2(20, 20));
        Assert.Equal(0, game.Shots);

        // This point lies outside the button, so the earlier captured gesture must have been let
        // go for the shot to count.
        rig.Host.Click(new Vector2(20, 20));
        Assert.Equal(1, game.Shots);
    }

    [Fact]
    public void A_click_that_hides_its_panel_stops_there_the_handlers_of_the_hidden_object_and_the_ui_below_get_nothing()
    {
        using var rig = new UiRig();
        var under = rig.Button("Under", Vector2.Zero, new Vector2(400, 400));
        var panel = rig.Node("Panel", Vector2.Zero, new Vector2(300, 300));
        var button = rig.Button("Ok", Vector2.Zero, new Vector2(200, 100), panel);
        var probe = button.GameObject.AddComponent<PointerProbe>();
        int underClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        // Hiding the panel in the middle of the click makes the probe, added after the button,
        // inactive before its turn. The click is used up all the same and must not be sent on to
        // the button beneath.
        button.OnClick.AddListener(() => panel.GameObject.SetActive(false));

        rig.Host.Click(button);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(["down", "up"], probe.Journal); // the button ran first and hid the object
        Assert.Equal(0, underClicks);
        // With the panel hidden, the same spot now reaches the lower button, which shows it was
        // able to receive clicks.
        rig.Host.Click(under);
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void A_button_added_before_its_image_still_tints_that_image()
    {
        using var rig = new UiRig();
        var go = rig.Node("OkBtn", Vector2.Zero, new Vector2(200, 100)).GameObject;
        var button = go.AddComponent<Button>();
        var image = go.AddComponent(new Image());
        // The button had no image when it was added, so its target has to be found later, at the
        // latest by the time this change is shown.
        button.Interactable = false;
        Assert.Same(image, button.TargetGraphic);
        Assert.Equal(ColorBlock.Default.Disabled, image.StateTint);
        // StateTint is what the button set; TintedColor shows that it carries through to the
        // image's resulting colour.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), image.TintedColor);
    }
}
