/*
 * Checks a dropdown through its whole cycle: opening, choosing, dismissing, and setting the value
 * from code. A shared builder makes a two-option dropdown with a caption and a list that records
 * change notifications. The tests compare the value, the caption and that record, since a change
 * may update the first two while staying silent.
 */
namespace MergeRing.Engine.Tests;

public class DropdownTests
{
    /// <summary>
    /// Returns a live rig, so the caller has to dispose it. The options are en at index 0 and zh at
    /// index 1.
    /// </summary>
    private static (UiRig, Dropdown, Label, List<int>) Build()
    {
        var rig = new UiRig();
        var box = rig.Box("languageDropdown", new Vector2(0, 300), new Vector2(400, 80));
        var dropdown = box.GameObject.AddComponent<Dropdown>();
        var caption = rig.Node("Label", Vector2.Zero, new Vector2(380, 70), box.RectTransform).GameObject.AddComponent(new Label());
        dropdown.CaptionText = caption;
        dropdown.Options.AddRange(["en", "zh"]);
        // The options were added straight to the list, so the caption is brought up to date here.
        // The listener is attached afterwards and records only what a test does.
        dropdown.RefreshShownValue();
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        return (rig, dropdown, caption, changes);
    }

    [Fact]
    public void Choosing_an_option_from_the_list_changes_the_value_once_and_closes_the_list()
    {
        var (rig, dropdown, caption, changes) = Build();
        using var _ = rig;
        Assert.Equal("en", caption.Text);
        rig.Host.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        var items = dropdown.ListObject!.Transform.Children;
        Assert.Equal(2, items.Count);

        rig.Host.Click((RectTransform)items[1]);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("zh", caption.Text);
        Assert.Equal([1], changes);

        rig.Host.Step();
        rig.Host.Click(dropdown);
        rig.Host.Click((RectTransform)dropdown.ListObject!.Transform.Children[1]);
        Assert.Equal([1], changes); // the same option again changes nothing
    }

    [Fact]
    public void A_click_beside_the_open_list_closes_it_and_reaches_nothing_below()
    {
        var (rig, dropdown, _, changes) = Build();
        using var __ = rig;
        var below = rig.Button("Below", new Vector2(0, -600), new Vector2(300, 300));
        // Moves the button beneath its siblings, so it cannot take the click by being on top.
        below.Transform.SetAsFirstSibling();
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);

        rig.Host.Click(dropdown);
        // The open list uses up this click to close itself; the same click repeated below gets
        // through.
        rig.Host.Click(below);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, belowClicks);
        Assert.Empty(changes);
        rig.Host.Click(below);
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void Setting_the_value_in_code_notifies_unless_asked_not_to_and_stays_in_range()
    {
        var (rig, dropdown, caption, changes) = Build();
        using var _ = rig;
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("zh", caption.Text);
        // 7 is clamped to the last index, 1, which is already the value, so nothing is notified.
        // Only the later change to 0 is recorded.
        dropdown.Value = 7;
        Assert.Equal(1, dropdown.Value);
        dropdown.Value = 0;
        Assert.Equal([0], changes);
    }
}
