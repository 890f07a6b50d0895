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
        top.Position = new Vector3(screen.Width / 2, screen.Height - 80, 0);
        if (top.Find("ReturnButton") is { } back)
        {
            var p = back.Position;
            back.Position = new Vector3(60, p.Y, p.Z);
        }
    }
}
