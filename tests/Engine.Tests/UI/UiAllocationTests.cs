/*
 * Measures that UI frames allocate no managed memory once they are warmed up. Each test adds a
 * component that works on labels in Update, runs 30 warm-up rounds, then reads the allocation
 * counter around at most three windows of 120 and keeps the smallest figure. The counter covers
 * the calling thread only, so the frames have to run on the test's own thread. One test changes
 * the numbers every frame; the other repeats the same text while the pointer moves.
 */
namespace MergeRing.Engine.Tests;

public class UiAllocationTests
{
    private sealed class HudReader : Component
    {
        public Label? Score;
        /// <summary>
        /// Holds the latest answer, so the test can show that the pointer really was over a widget
        /// during the measured frames.
        /// </summary>
        public bool Over;

        protected internal override void Update()
        {
            Over = Runtime.Ui.Events.IsPointerOverUi;
            Score!.Text = "120"; // the same text every frame, as a per-frame refresh does
            // Reading the layout here brings whatever work it causes into the measured frame.
            _ = Score.Layout;
        }

        protected internal override void OnGui(ImmediateGui gui) => gui.Label(new Rect(0, 0, 200, 30), "fps");
    }

    private sealed class Counter : Component
    {
        public Label? Score, Combo;
        private int frame;

        protected internal override void Update()
        {
            frame++;
            Score!.SetText(1000 + frame);
            // The number runs from 2 to 10 and so changes its digit count: frame 8 gives 10, frame
            // 9 gives 2.
            Combo!.SetText("COMBO X", frame % 9 + 2);
            _ = Score.Layout;
            _ = Combo.Layout;
        }
    }

    [Fact]
    public void Labels_whose_numbers_change_every_frame_allocate_nothing()
    {
        using var rig = new UiRig();
        var score = rig.Node("ScoreLab", new Vector2(0, 300), new Vector2(400, 100)).GameObject.AddComponent(new Label { Text = "0" });
        var combo = rig.Node("ComboLab", Vector2.Zero, new Vector2(400, 100)).GameObject.AddComponent(new Label());
        new GameObject(rig.Runtime, "counter").AddComponent(new Counter { Score = score, Combo = combo });

        rig.Host.RunFrames(30);
        long allocated = long.MaxValue;
        // A window of zero ends the loop and is enough to pass; an allocation repeated every frame
        // keeps all three windows above zero.
        for (int window = 0; window < 3 && allocated > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.RunFrames(120);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // The slice creates a new string, so it has to stay after the measured windows.
        Assert.Equal("COMBO X", combo.Text[..7]);
        // At most 30 + 3 × 120 = 390 frames run, so the score ends between 1001 and 1390, which is
        // four digits.
        Assert.Equal(4, score.Layout.Glyphs.Count);
    }

    [Fact]
    public void A_steady_ui_frame_allocates_nothing()
    {
        using var rig = new UiRig();
        var panel = rig.Node("MainPanel", Vector2.Zero, Vector2.Zero);
        panel.FillParent();
        panel.GameObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < 20; i++) rig.Button("Btn" + i, new Vector2(-400 + i * 40, 0), new Vector2(30, 30), panel);
        var score = rig.Node("ScoreLab", new Vector2(0, 800), new Vector2(400, 100), panel).GameObject.AddComponent(new Label { Text = "120" });
        var reader = new GameObject(rig.Runtime, "reader").AddComponent(new HudReader { Score = score });

        // At half a pixel per unit, x from 265 to 274 is -10 to 8 units from the centre, inside
        // Btn10, which is centred at -400 + 10 × 40 = 0 and 30 wide.
        for (int i = 0; i < 30; i++) rig.Host.PointerMove(new Vector2(265 + i % 10, 480));
        // A per-frame allocation shows in every window; the runtime's own one-off work (tiered
        // compilation, a lazily made cache) lands in one window at most, so the quietest counts.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) rig.Host.PointerMove(new Vector2(265 + i % 10, 480));
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(reader.Over);
        Assert.Equal(0, allocated);
    }
}
