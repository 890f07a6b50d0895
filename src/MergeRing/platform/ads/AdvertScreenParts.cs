using static UiParts;

/// <summary>The simulated network's screens, built in code on a canvas of their own above everything the game draws.</summary>
public static class AdvertScreenParts
{
    public const int SORT_ORDER = 10_000;

    private static readonly Color Night = new(0.07f, 0.05f, 0.16f, 1f);
    private static readonly Color Gold = new(1f, 0.8f, 0.25f);
    private static readonly Color Pink = new(0.96f, 0.36f, 0.56f);
    private static readonly Color[] BallColours =
    [
        new(0.96f, 0.36f, 0.36f), new(1f, 0.66f, 0.2f), new(0.35f, 0.82f, 0.45f), new(0.3f, 0.62f, 0.98f), new(0.66f, 0.45f, 0.95f),
    ];

    public sealed class Parts
    {
        public RectTransform Root = null!;
        public RectTransform Screen = null!;
        public Button Art = null!;
        public RectTransform[] Balls = [];
        public Label Title = null!;
        public Label Countdown = null!;
        public Button Skip = null!;
        public Button Close = null!;
        public Button Cta = null!;
        public RectTransform Confirm = null!;
        public Button KeepWatching = null!;
        public Button CloseVideo = null!;
        public Button Banner = null!;
        public Label BannerText = null!;
        public Canvas Canvas = null!;
    }

    public static Parts Build(Runtime rt)
    {
        var parts = new Parts();
        var root = UiParts.CanvasRoot(rt, "AdvertCanvas", SORT_ORDER);
        parts.Canvas = root.GetComponent<Canvas>()!;
        parts.Root = root.RectTransform!;

        // The backdrop covers the whole window and is a ray-cast target: no pointer event gets past it.
        parts.Screen = Full(rt, "FullScreenAdvert", root.Transform);
        Paint(parts.Screen, ImageShape.Rectangle, Night);

        var art = Shape(rt, "HouseAdvert", parts.Screen, Centre, Vector2.Zero, ArtSize, ImageShape.RoundedRectangle, new Color(0.22f, 0.15f, 0.42f), 60);
        parts.Art = art.GameObject.AddComponent<Button>();
        Text(rt, "Logo", art.Transform, Top, new Vector2(0, -150), new Vector2(900, 170), "MERGE RING", 140, Gold, 8);
        // Clear of the logo's glyphs above it.
        Text(rt, "Tagline", art.Transform, Top, new Vector2(0, -340), new Vector2(900, 80), "Merge balls. Chain combos. Win big!", 52, Color.White);
        parts.Balls = new RectTransform[BallColours.Length];
        for (int i = 0; i < BallColours.Length; i++)
        {
            var ball = Shape(rt, "Ball" + i, art.Transform, Centre, Vector2.Zero, new Vector2(170), ImageShape.Circle, BallColours[i]);
            ball.RaycastTarget = false;
            ball.OutlineWidth = 6;
            ball.OutlineColor = new Color(1, 1, 1, 0.8f);
            Text(rt, "Num", ball.Transform, Centre, Vector2.Zero, new Vector2(170), (2 << i).ToString(System.Globalization.CultureInfo.InvariantCulture), 70, Color.White, 4);
            parts.Balls[i] = ball.RectTransform;
        }

        // Placed by LayOut for the screen at hand; these are the sizes on the reference screen.
        parts.Title = Text(rt, "Title", parts.Screen, Top, Vector2.Zero, new Vector2(HEADER_TEXT_WIDTH, 70), "", 42, new Color(0.85f, 0.85f, 1f));
        parts.Countdown = Text(rt, "Countdown", parts.Screen, Top, Vector2.Zero, new Vector2(400, HEADER_HEIGHT), "", 50, Gold, 3);
        parts.Skip = TextButton(rt, "SkipBtn", parts.Screen, TopLeft, Vector2.Zero, new Vector2(SKIP_WIDTH, HEADER_HEIGHT), "SKIP", new Color(1, 1, 1, 0.18f), 44);
        var close = Shape(rt, "CloseBtn", parts.Screen, new Vector2(1, 1), Vector2.Zero, new Vector2(CLOSE_SIZE), ImageShape.Circle, new Color(1, 1, 1, 0.25f));
        Icon(rt, "X", close.Transform, Vector2.Zero, 54, IconKind.Close, Color.White);
        parts.Close = close.GameObject.AddComponent<Button>();
        parts.Cta = TextButton(rt, "PlayBtn", parts.Screen, Bottom, Vector2.Zero, new Vector2(620, 150), "PLAY FREE", Pink, 70);
        LayOut(parts, 1080, 1920);

        parts.Confirm = Full(rt, "SkipConfirm", parts.Screen);
        Paint(parts.Confirm, ImageShape.Rectangle, new Color(0, 0, 0, 0.6f));
        var box = Shape(rt, "Box", parts.Confirm, Centre, Vector2.Zero, new Vector2(860, 560), ImageShape.RoundedRectangle, Color.White, 50);
        var question = Text(rt, "Question", box.Transform, Top, new Vector2(0, -135), new Vector2(780, 200), "Skip this video?\nYou will not get the reward.", 54, Ink);
        question.Wrap = true;
        parts.KeepWatching = TextButton(rt, "KeepWatchingBtn", box.Transform, Bottom, new Vector2(-200, 100), new Vector2(360, 120), "KEEP WATCHING", new Color(0.3f, 0.7f, 0.4f), 42);
        parts.CloseVideo = TextButton(rt, "SkipVideoBtn", box.Transform, Bottom, new Vector2(200, 100), new Vector2(360, 120), "SKIP VIDEO", new Color(0.6f, 0.6f, 0.66f), 42);
        parts.Confirm.GameObject.SetActive(false);
        parts.Screen.GameObject.SetActive(false);

        var banner = Shape(rt, "Banner", root.Transform, Bottom, Vector2.Zero, new Vector2(1060, 180), ImageShape.Rectangle, new Color(0.98f, 0.97f, 1f));
        banner.RectTransform.Pivot = new Vector2(0.5f, 0f);
        banner.OutlineWidth = 3;
        banner.OutlineColor = new Color(0.4f, 0.3f, 0.7f);
        parts.Banner = banner.GameObject.AddComponent<Button>();
        var bannerText = Text(rt, "BannerText", banner.Transform, Centre, Vector2.Zero, new Vector2(1000, 160), "<color=#7A4FE0FF>MERGE RING</color>  merge, combo, win!  <color=#F05A8FFF>PLAY</color>", 40, Ink);
        bannerText.RichText = true;
        bannerText.RectTransform.FillParent();
        parts.BannerText = bannerText;
        Text(rt, "AdTag", banner.Transform, TopLeft, new Vector2(30, -16), new Vector2(60, 28), "Ad", 22, new Color(0.5f, 0.5f, 0.6f));
        banner.GameObject.SetActive(false);
        // The banner is drawn first, so a full-screen advert covers it like everything else.
        banner.Transform.SetAsFirstSibling();
        return parts;
    }

    /// <summary>Bobs the house advert's balls along their paths at real time <paramref name="t"/>.</summary>
    public static void Animate(Parts parts, float t)
    {
        for (int i = 0; i < parts.Balls.Length; i++)
        {
            float phase = t * 1.6f + i * 1.25f;
            parts.Balls[i].AnchoredPosition = new Vector2(-320 + i * 160, -60 + MathF.Sin(phase) * 130 + MathF.Cos(phase * 0.5f) * 40);
            parts.Balls[i].LocalScale = new Vector3(1 + 0.08f * MathF.Sin(phase * 2), 1 - 0.08f * MathF.Sin(phase * 2), 1);
        }
    }

    private const float MARGIN = 30, GAP = 20, HEADER_HEIGHT = 90, SKIP_WIDTH = 200, CLOSE_SIZE = 110, HEADER_TEXT_WIDTH = 620;
    private static readonly Vector2 ArtSize = new(940, 1160);

    /// <summary>
    /// Lays the full-screen advert out for a screen of this size: one header row (skip at the left,
    /// close at the right, the countdown in the room between them), the title under it, the play
    /// button at the bottom and the house advert scaled down to the room left in the middle, so
    /// nothing overlaps on a narrow, a tall or a wide window.
    /// </summary>
    public static void LayOut(Parts parts, int screenWidth, int screenHeight)
    {
        float scale = Math.Max(0.01f, parts.Canvas.ScaleFor(screenWidth, screenHeight));
        float width = screenWidth / scale, height = screenHeight / scale;

        var skip = parts.Skip.GameObject.RectTransform!;
        skip.AnchoredPosition = new Vector2(MARGIN, -MARGIN - (CLOSE_SIZE - HEADER_HEIGHT) / 2);
        var close = parts.Close.GameObject.RectTransform!;
        close.AnchoredPosition = new Vector2(-MARGIN, -MARGIN);
        // The countdown is centred on the screen, as wide as the room between skip and close allows.
        float side = MARGIN + Math.Max(SKIP_WIDTH, CLOSE_SIZE) + GAP;
        var countdown = parts.Countdown.RectTransform;
        countdown.SizeDelta = new Vector2(Math.Max(0, width - 2 * side), HEADER_HEIGHT);
        countdown.AnchoredPosition = new Vector2(0, skip.AnchoredPosition.Y);

        float titleTop = MARGIN + CLOSE_SIZE + GAP;
        var title = parts.Title.RectTransform;
        title.SizeDelta = new Vector2(Math.Min(HEADER_TEXT_WIDTH + 200, width - 2 * MARGIN), title.SizeDelta.Y);
        title.AnchoredPosition = new Vector2(0, -titleTop);

        var cta = parts.Cta.GameObject.RectTransform!;
        float ctaBottom = Math.Clamp(height * 0.06f, MARGIN, 200);
        cta.AnchoredPosition = new Vector2(0, ctaBottom);

        // The house advert keeps its shape and fills what is left between the title and the button.
        float top = height - titleTop - title.SizeDelta.Y - GAP;
        float bottom = ctaBottom + cta.SizeDelta.Y + GAP;
        float fit = Math.Clamp(Math.Min((width - 2 * MARGIN) / ArtSize.X, (top - bottom) / ArtSize.Y), 0.1f, 1f);
        var art = parts.Art.GameObject.RectTransform!;
        art.LocalScale = new Vector3(fit, fit, 1);
        art.AnchoredPosition = new Vector2(0, (top + bottom) / 2 - height / 2);
    }

    /// <summary>Sizes the banner strip to its pixel size on this screen and puts it at the top or the bottom.</summary>
    public static void PlaceBanner(Parts parts, int width, int height, bool top, int screenWidth, int screenHeight)
    {
        float scale = Math.Max(0.01f, parts.Canvas.ScaleFor(screenWidth, screenHeight));
        var t = parts.Banner.GameObject.RectTransform!;
        var edge = top ? Top : Bottom;
        t.SetAnchors(edge, edge, new Vector2(0.5f, top ? 1f : 0f));
        t.AnchoredPosition = Vector2.Zero;
        t.SizeDelta = new Vector2(width / scale, height / scale);
        parts.BannerText.FontSize = Math.Clamp(Math.Min(height / scale * 0.36f, width / scale / 26f), 14, 60);
    }

    private static Button TextButton(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Color color, float fontSize)
    {
        var image = Shape(rt, name, parent, anchor, position, size, ImageShape.RoundedRectangle, color, size.Y / 2);
        Text(rt, name + "Text", image.Transform, Centre, Vector2.Zero, size, text, fontSize, Color.White, 2);
        return image.GameObject.AddComponent<Button>();
    }
}
