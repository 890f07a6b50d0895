namespace FxNS;

/// <summary>Pins the item board's top bar to the top of the screen and its back button to the left edge.</summary>
public sealed class FxUICenterCanvas : Component
{
    protected override void Start()
    {
        var top = Transform.Find("MulitTarget/Top");
        if (top is null)
        {
            FxBase.EngineLog("fx:the cash-out screen " + Name + " has no \"MulitTarget/Top\"");
            return;
        }
        // Screen positions need the canvas laid out for the current window first.
        Runtime.Ui.RefreshLayout();
        var screen = Runtime.Screen;
        // Flush with the top edge, whatever the window's size: the bar's own height and pivot decide
        // where its position goes.
        float below = 80;
        if (top is RectTransform bar)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            bar.GetWorldCorners(corners);
            below = (corners[1].Y - corners[0].Y) * (1 - bar.Pivot.Y);
        }
        top.Position = new Vector3(screen.Width / 2, screen.Height - below, 0);
        if (top.Find("ReturnButton") is { } back)
        {
            var p = back.Position;
            back.Position = new Vector3(60, p.Y, p.Z);
        }
    }
}
