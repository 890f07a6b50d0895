/// <summary>
/// Keeps a full-screen UI panel clear of the advert banner: while a banner covers the bottom of
/// the screen, the panel's bottom edge sits on the banner's top, so what is anchored to the bottom
/// (the booster buttons) stays visible and tappable.
/// </summary>
public sealed class BannerInset : Component
{
    private Canvas? _canvas;
    private int _pixels = -1;
    private float _scale = -1;

    protected override void Awake()
    {
        for (var t = Transform; t != null && _canvas == null; t = t.Parent) _canvas = t.GameObject.GetComponent<Canvas>();
    }

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rect) return;
        int pixels = AdvertScreen.BannerPixels;
        float scale = _canvas?.ScaleFactor ?? 1;
        if (pixels == _pixels && scale == _scale) return;
        _pixels = pixels;
        _scale = scale;
        float inset = scale > 0 ? pixels / scale : 0;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, -inset);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, inset / 2);
    }
}
