/// <summary>
/// Keeps a full-screen UI panel clear of the advert banner at the bottom of the window: the
/// panel's bottom edge rises by the banner's height whenever the banner shows, and comes back
/// when it hides. The panel must stretch over its canvas.
/// </summary>
public sealed class BannerSpace : Component
{
    private int appliedPixels = -1, appliedWidth, appliedHeight;

    protected override void LateUpdate()
    {
        int pixels = AdvertScreen.BannerPixels;
        var screen = Runtime.Screen;
        if (pixels == appliedPixels && screen.Width == appliedWidth && screen.Height == appliedHeight) return;
        appliedPixels = pixels;
        appliedWidth = screen.Width;
        appliedHeight = screen.Height;
        var canvas = Transform.Parent?.GameObject.GetComponent<Canvas>();
        float scale = canvas?.ScaleFor(screen.Width, screen.Height) ?? 1f;
        float inset = pixels / Math.Max(0.01f, scale);
        var rect = GameObject.RectTransform!;
        rect.SizeDelta = new Vector2(0, -inset);
        rect.AnchoredPosition = new Vector2(0, inset / 2);
    }
}
