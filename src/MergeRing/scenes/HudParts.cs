using static UiParts;

/// <summary>The HUD tree: level, score and progress bar on top, the combo label over the board, the boosters below, the video offer.</summary>
internal static class HudParts
{
    public static MainPanel Build(Runtime rt, Transform canvas)
    {
        var panel = Full(rt, "MainPanel", canvas);
        var hud = panel.GameObject.AddComponent<MainPanel>();

        // Soft bands behind the top and bottom rows keep the text readable over any ball colour; the
        // camera keeps the ring between them, so each band covers its whole row.
        var topBand = Full(rt, "TopBand", panel);
        topBand.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        topBand.SizeDelta = new Vector2(0, 400);
        Paint(topBand, ImageShape.Rectangle, new Color(0.08f, 0.05f, 0.2f, 0.35f)).RaycastTarget = false;
        var bottomBand = Full(rt, "BottomBand", panel);
        bottomBand.SetAnchors(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        bottomBand.SizeDelta = new Vector2(0, 350);
        // Opaque (the same shade the translucent band gave over the backdrop): balls falling off the
        // ring at a game over drop behind the booster row instead of through it.
        Paint(bottomBand, ImageShape.Rectangle, new Color(0.158f, 0.128f, 0.285f)).RaycastTarget = false;

        Text(rt, "LevelLab", panel, Top, new Vector2(0, -70), new Vector2(700, 80), "LEVEL 1", 56, new Color(1f, 0.88f, 0.5f), 4);
        Text(rt, "ScoreLab", panel, Top, new Vector2(0, -180), new Vector2(900, 150), "0", 132, Color.White, 6);
        ProgressBar(rt, panel);

        var retry = Button(rt, "RetryBtn", panel, TopLeft, new Vector2(130, -70), new Vector2(200, 84), new Color(0.95f, 0.45f, 0.3f), 42);
        Text(rt, "Text", retry.Transform, Centre, Vector2.Zero, new Vector2(200, 84), "RESTART", 34, Color.White, 3);
        retry.OnClick.AddListener(hud.onRetryBtnClk);

        var combo = Text(rt, "ComboLab", panel, Centre, new Vector2(0, 100), new Vector2(1000, 170), "COMBO X2", 118, Color.White, 9);
        combo.OutlineColor = new Color(0.9f, 0.2f, 0.5f);
        combo.GameObject.SetActive(false);

        // The HUD finds its widgets by path when it wakes; the scene only binds the clicks.
        Booster(rt, panel, "ExchangeBtn", -310, new Color(0.3f, 0.58f, 1f), "SWAP", IconParts.Exchange).OnClick.AddListener(hud.onExchangeBtnClk);
        Booster(rt, panel, "MissileBtn", 0, new Color(0.98f, 0.42f, 0.38f), "ROCKET", IconParts.Rocket).OnClick.AddListener(hud.onMissileBtnClk);
        Booster(rt, panel, "HammerBtn", 310, new Color(1f, 0.7f, 0.22f), "HAMMER", IconParts.Hammer).OnClick.AddListener(hud.onHammerBtnClk);

        VideoOffer(rt, panel, hud);
        return hud;
    }

    private static void ProgressBar(Runtime rt, Transform panel)
    {
        var bg = Shape(rt, "ProgressBG", panel, Top, new Vector2(0, -318), new Vector2(720, 50), ImageShape.RoundedRectangle, new Color(0.1f, 0.07f, 0.24f, 0.8f), 25);
        bg.OutlineWidth = 5;
        bg.OutlineColor = new Color(1, 1, 1, 0.85f);
        bg.RaycastTarget = false;
        var fg = Full(rt, "ProgressFG", bg.Transform);
        fg.FillParent(8);
        var fill = Paint(fg, ImageShape.RoundedRectangle, new Color(0.42f, 0.9f, 0.45f), 17);
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        Badge(rt, bg.Transform, "L", Left, new Color(1f, 0.74f, 0.2f));
        Badge(rt, bg.Transform, "R", Right, new Color(0.58f, 0.5f, 0.85f));
    }

    private static void Badge(Runtime rt, Transform bar, string side, Vector2 anchor, Color color)
    {
        var disc = Shape(rt, side + "Badge", bar, anchor, Vector2.Zero, new Vector2(104), ImageShape.Circle, color);
        disc.OutlineWidth = 6;
        disc.OutlineColor = Color.White;
        disc.RaycastTarget = false;
        var num = Text(rt, side + "Num", bar, anchor, Vector2.Zero, new Vector2(104), "1", 50, Color.White, 4);
        num.RaycastTarget = false;
    }

    private static Button Booster(Runtime rt, Transform panel, string name, float x, Color color, string caption,
        Func<Runtime, string, Transform, Vector2, float, RectTransform> icon)
    {
        var btn = Button(rt, name, panel, Bottom, new Vector2(x, 100), new Vector2(220, 220), color, 52);
        var t = btn.Transform;
        icon(rt, "Icon", t, new Vector2(0, 22), 150);
        Text(rt, "Caption", t, Centre, new Vector2(0, -76), new Vector2(220, 50), caption, 34, Color.White, 3);
        var badge = Shape(rt, "Badge", t, Centre, new Vector2(88, 88), new Vector2(78), ImageShape.Circle, new Color(0.92f, 0.18f, 0.3f));
        badge.OutlineWidth = 5;
        badge.OutlineColor = Color.White;
        badge.RaycastTarget = false;
        Text(rt, "Num", t, Centre, new Vector2(88, 88), new Vector2(78), "1", 42, Color.White, 0);
        Pulse(btn.GameObject);
        return btn;
    }

    /// <summary>
    /// The booster offer is the one modal on top while it is open: it draws after every other HUD
    /// child (the sound and vibration switches included) and lifts the HUD canvas above the pop-up
    /// canvas, so its shade covers the balance badge and the flying item too.
    /// </summary>
    public static void LiftOffer(MainPanel hud, Canvas canvas)
    {
        var offer = hud.Transform.Find("VideoBG")!;
        offer.SetAsLastSibling();
        offer.GameObject.AddComponent(new ModalLift { canvas = canvas, liftedOrder = PopupParts.SORT_ORDER + 1 });
    }

    /// <summary>The booster video offer: a card over a shade, the offered booster's picture, claim and close.</summary>
    private static void VideoOffer(Runtime rt, Transform panel, MainPanel hud)
    {
        var box = Node(rt, "VideoBG", panel, Centre, new Vector2(0, 40), new Vector2(840, 780));
        Shape(rt, "Shade", box, Centre, Vector2.Zero, new Vector2(8000), ImageShape.Rectangle, new Color(0.04f, 0.02f, 0.12f, 0.6f));
        var card = Shape(rt, "Card", box, Centre, Vector2.Zero, new Vector2(840, 780), ImageShape.RoundedRectangle, new Color(0.99f, 0.97f, 1f), 60);
        card.OutlineWidth = 10;
        card.OutlineColor = new Color(0.55f, 0.42f, 0.95f);
        Text(rt, "Title", box, Centre, new Vector2(0, 300), new Vector2(760, 100), "FREE BOOSTER", 72, new Color(0.45f, 0.3f, 0.9f));
        Shape(rt, "Glow", box, Centre, new Vector2(0, 70), new Vector2(300), ImageShape.Circle, new Color(1f, 0.85f, 0.4f, 0.45f)).RaycastTarget = false;
        IconParts.Hammer(rt, "Hammer", box, new Vector2(0, 70), 260);
        IconParts.Rocket(rt, "Rocket", box, new Vector2(0, 70), 260);
        IconParts.Exchange(rt, "Exchange", box, new Vector2(0, 70), 260);
        Text(rt, "Des", box, Centre, new Vector2(0, -130), new Vector2(760, 70), "Watch a video to get 2 more!", 44, new Color(0.3f, 0.25f, 0.45f));

        var claim = Button(rt, "ClaimBtn", box, Centre, new Vector2(0, -275), new Vector2(520, 140), new Color(0.28f, 0.78f, 0.4f), 70);
        Icon(rt, "VideoIcon", claim.Transform, new Vector2(-150, 0), 70, IconKind.Play, Color.White);
        Text(rt, "Text", claim.Transform, Centre, new Vector2(40, 0), new Vector2(320, 100), "GET +2", 64, Color.White, 4);
        claim.OnClick.AddListener(hud.onVideoBgClaimBtnClk);

        var close = Shape(rt, "CloseBtn", box, Centre, new Vector2(370, 340), new Vector2(110), ImageShape.Circle, new Color(0.92f, 0.3f, 0.4f));
        close.OutlineWidth = 6;
        close.OutlineColor = Color.White;
        Icon(rt, "X", close.Transform, Vector2.Zero, 54, IconKind.Close, Color.White);
        close.GameObject.AddComponent<Button>().OnClick.AddListener(hud.onVideoBgCloseBtnClk);

        box.GameObject.SetActive(false);
    }
}
