/*
 * Checks buttons and labels drawn from OnGui and their priority over the canvas. Overlay issues
 * its commands when OnGui runs and counts a click when Button returns true, while a canvas button
 * stretched over the screen counts what gets past it. The frames stepped first let the commands be
 * recorded before the pointer is used.
 */
namespace MergeRing.Engine.Tests;

public class ImmediateGuiTests
{
    private sealed class Overlay : Component
    {
        public readonly GuiStyle Bold = new() { FontSize = 30, Bold = true };
        public int Clicks;
        public bool Show = true;

        protected internal override void OnGui(ImmediateGui gui)
        {
            if (!Show) return;
            if (gui.Button(new Rect(0, 0, 300, 50), "Show Normal Video")) Clicks++;
            gui.Label(new Rect(0, 60, 300, 50), "PPCard is NOT_INIT", Bold);
        }
    }

    [Fact]
    public void A_gui_button_reports_one_click_and_its_press_does_not_reach_the_canvas_below()
    {
        using var rig = new UiRig();
        var overlay = new GameObject(rig.Runtime, "DemoGUI").AddComponent<Overlay>();
        var under = rig.Button("Under", Vector2.Zero, Vector2.Zero);
        under.RectTransform.FillParent();
        int underClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        rig.Host.Step();
        rig.Host.Step();

        var commands = rig.Runtime.Ui.Gui.Commands;
        Assert.Equal([GuiCommandKind.Button, GuiCommandKind.Label], commands.Select(c => c.Kind));
        Assert.True(commands[1].Style.Bold);

        var onButton = new Vector2(150, rig.Runtime.Screen.Height - 25); // GUI rectangles count from the top
        Assert.True(rig.Events.IsScreenPointOverUi(onButton));
        rig.Host.Click(onButton);
        Assert.Equal(1, overlay.Clicks);
        Assert.Equal(0, underClicks);
        // A further frame must not report the same click again.
        rig.Host.Step();
        Assert.Equal(1, overlay.Clicks);

        rig.Host.PointerDown(onButton);
        // Released off the GUI button, the press counts for neither; the final count of 1 for the
        // canvas button relies on that too.
        rig.Host.PointerUp(new Vector2(150, 400));
        Assert.Equal(1, overlay.Clicks);

        overlay.Show = false;
        // The step rebuilds the command list without the button, and the same point then belongs
        // to the canvas.
        rig.Host.Step();
        Assert.Empty(rig.Runtime.Ui.Gui.Commands);
        rig.Host.Click(onButton);
        Assert.Equal(1, underClicks);
    }
}
