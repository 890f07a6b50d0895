/*
 * Builds a canvas of sample widgets from literal positions and adds a component that draws a small
 * immediate-mode overlay. Build creates the canvas and that component first, then calls one method
 * per card, each of which places its parts through the small builders at the end of the class.
 * Those builders differ in one point that governs all the coordinates: Ui places a rectangle by
 * its centre, Panel by the side or corner it is anchored to. Once built, the overlay component
 * works by itself, focusing the text field it was given and counting clicks.
 */
namespace MergeRing;

/// <summary>
/// The UI half of the visual check scene: one of every widget the screens are built from, on a
/// 1080 × 1920 canvas over the 3D scene, plus a debug overlay drawn with the immediate-mode GUI.
/// </summary>
public static class CheckSceneUi
{
    /// <summary>
    /// Slightly see-through, so the 3D scene still shows behind the cards.
    /// </summary>
    private static readonly Color Card = new(0.1f, 0.11f, 0.17f, 0.88f);
    private static readonly Color Accent = new(0.98f, 0.74f, 0.2f);
    private static readonly Color Blue = new(0.24f, 0.5f, 0.95f);
    private static readonly Color Green = new(0.2f, 0.72f, 0.38f);
    private static readonly Color Ink = new(0.95f, 0.96f, 1f);

    public static void Build(Runtime runtime)
    {
        var canvasObject = GameObject.CreateUi(runtime, "CheckCanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = canvasObject.RectTransform!;
        // Must be added before ControlsCard runs, which fetches this component from the canvas and
        // would fail on null without it.
        canvasObject.AddComponent<CheckSceneGui>();

        TopBar(runtime, root);
        TextCard(runtime, root);
        ControlsCard(runtime, root);
        ShapesRow(runtime, root);
        FadedCard(runtime, root);
        // The bar behind the advert buttons the scene's CheckAdverts draws.
        Panel(runtime, root, "AdvertBar", new Vector2(0.5f, 1), new Vector2(0, -692), new Vector2(1050, 156), Card, 24);

        var combo = LabelAt(runtime, root, "ComboLab", "COMBO X3", new Vector2(0.5f, 0.5f), new Vector2(220, -190), new Vector2(420, 110), 72, Accent);
        combo.Bold = true;
        combo.OutlineWidth = 4;
        combo.OutlineColor = new Color(0.35f, 0.12f, 0, 0.9f);
        // Only the transform is turned; the label is otherwise laid out like an upright one.
        combo.Transform.LocalEulerAngles = new Vector3(0, 0, 15);

    }

    private static void TopBar(Runtime runtime, RectTransform root)
    {
        // Anchored to the top middle, so -30 puts the bar's upper edge 30 below the canvas top and
        // its lower edge at 180, leaving a gap of 20 before the text card at 200.
        var bar = Panel(runtime, root, "TopBar", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1020, 150), Card, 36);
        var title = LabelAt(runtime, bar, "Title", "恭 喜 大 吉", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(560, 120), 76, Accent);
        title.Bold = true;
        title.OutlineWidth = 3;
        title.OutlineColor = new Color(0.3f, 0.12f, 0, 0.8f);

        // Anchored to the bar's right side, so its right edge lies 150 inside the bar. In the
        // bar's width of 1020 it covers 610 to 870, clear of the title, which is placed by its
        // centre and covers 20 to 580.
        var badge = Panel(runtime, bar, "PPCardBack", new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(260, 96), new Color(0.05f, 0.06f, 0.1f, 0.9f), 48);
        badge.GameObject.AddComponent<Button>();
        var coin = Ui(runtime, badge, "CoinIcon", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(80, 80));
        coin.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = IconKind.Coin, Color = Accent });
        var coinText = LabelAt(runtime, badge, "CoinText", "$12.34", new Vector2(0, 0.5f), new Vector2(164, 0), new Vector2(160, 80), 46, Ink);
        coinText.Alignment = TextAnchor.MiddleLeft;
        coinText.Bold = true;
    }

    private static void TextCard(Runtime runtime, RectTransform root)
    {
        // The labels below are placed by their centres. Measured from the card's top, the first
        // covers 20 to 100, the second 100 to 180 and the rules 180 to 380; the notice hangs from
        // the bottom edge and covers 385 to 495 of the 500. A taller label needs the others
        // shifted.
        var card = Panel(runtime, root, "Texts", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(1020, 500), Card, 32);
        // Tries colour tags inside a single label: two coloured runs amid text in the label's own
        // colour.
        var rich = LabelAt(runtime, card, "Tail", "Reach 5.00 USD in cash (<color=#00FF01FF>3.50</color>/5.00) <color=#F70707FF>level 2</color>/10",
            new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(960, 80), 40, Ink);
        rich.Alignment = TextAnchor.MiddleLeft;

        var zh = LabelAt(runtime, card, "ZhTips", "你需要 5.00 USD 才能提取. 联系邮箱",
            new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(960, 80), 40, new Color(0.75f, 0.9f, 1f));
        zh.Alignment = TextAnchor.MiddleLeft;

        // Mixes no-break spaces with a carriage return and line feed, while the notice below uses
        // a bare line feed, so both kinds of line end are on show.
        var rules = LabelAt(runtime, card, "Des",
            "1. Cash reward\u00A0will be\u00A0obtained when assigned level passed.\r\n2. Wrapped text breaks at spaces and keeps no-break spaces together.",
            new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(960, 200), 34, Ink);
        rules.Alignment = TextAnchor.UpperLeft;

        var notice = LabelAt(runtime, card, "Notice", "At least $5.00 to cash out!\nEnjoy it!",
            new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(960, 110), 34, Accent);
        notice.Alignment = TextAnchor.MiddleCenter;
    }

    private static void ControlsCard(Runtime runtime, RectTransform root)
    {
        var canvas = root.GameObject;
        // Reaches from 230 to 690 above the canvas bottom, just over the shapes row, which ends at
        // 210.
        var card = Panel(runtime, root, "Controls", new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(1020, 460), Card, 32);

        // The two buttons show opposite cases: enabled with an icon, and disabled without one.
        ButtonAt(runtime, card, "VideoCollectBtn", "Collect", new Vector2(-250, 150), Green, interactable: true, IconKind.Play);
        ButtonAt(runtime, card, "NormalCollectBtn", "No, thanks", new Vector2(250, 150), Blue, interactable: false, null);

        var bar = Panel(runtime, card, "ProgressBG", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(900, 44), new Color(0.03f, 0.04f, 0.07f, 0.9f), 22);
        // The zero size is only a starting value, as FillParent sets the rectangle next. The
        // corner radius of 18 is the bar's 22 less the margin of 4, which keeps the two outlines
        // parallel.
        var fill = Ui(runtime, bar, "ProgressFG", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.FillParent(4);
        var fg = fill.GameObject.AddComponent(new Image { Shape = ImageShape.RoundedRectangle, CornerRadius = 18, Color = Accent, FillAmount = 0.2f });
        // Moves the fill from the 0.2 set above to 0.68 in 1.2 seconds, so a partly filled bar is
        // seen in motion.
        fg.TweenFillAmount(0.68f, 1.2f);
        // Centred 30 outside the bar's left edge, so the number stands beside the bar and not on
        // it; RNum mirrors it on the right.
        LabelAt(runtime, bar, "LNum", "2", new Vector2(0, 0.5f), new Vector2(-30, 0), new Vector2(50, 50), 34, Ink);
        LabelAt(runtime, bar, "RNum", "3", new Vector2(1, 0.5f), new Vector2(30, 0), new Vector2(50, 50), 34, Ink);

        // The empty field shows its placeholder; the one after it starts with text and is the one
        // that gets the focus.
        Input(runtime, card, "emailInput", "Email Address", "", new Vector2(-250, -80));
        var account = Input(runtime, card, "accountInput", "PayPal Account", "user@example.com", new Vector2(250, -80));

        var dropdownRect = Panel(runtime, card, "languageDropdown", new Vector2(0.5f, 0.5f), new Vector2(0, -175), new Vector2(460, 80), new Color(0.2f, 0.22f, 0.3f), 16);
        var dropdown = dropdownRect.GameObject.AddComponent<Dropdown>();
        var caption = LabelAt(runtime, dropdownRect, "Label", "", new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(380, 70), 36, Ink);
        caption.Alignment = TextAnchor.MiddleLeft;
        var arrow = Ui(runtime, dropdownRect, "Arrow", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(36, 36));
        arrow.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = IconKind.Back, Color = Ink });
        // Reuses the Back icon, turned a quarter, as the dropdown's arrow.
        arrow.LocalEulerAngles = new Vector3(0, 0, 90);
        dropdown.CaptionText = caption;
        dropdown.Options.AddRange(["English", "中文"]);
        // Comes after the caption label and the options are set, since the caption was created
        // empty and has to take its text from them.
        dropdown.RefreshShownValue();
        // Input returns the rectangle, so the field is fetched from its object. The overlay
        // component focuses it in its Start.
        canvas.GetComponent<CheckSceneGui>()!.Focus = account.GameObject.GetComponent<TextInput>();
    }

    private static void ShapesRow(Runtime runtime, RectTransform root)
    {
        var row = Panel(runtime, root, "Shapes", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1020, 170), Card, 32);
        (ImageShape shape, IconKind icon, Color color)[] items =
        [
            (ImageShape.Circle, default, new Color(0.95f, 0.4f, 0.4f)),
            (ImageShape.Ring, default, Blue),
            (ImageShape.Icon, IconKind.Close, Ink),
            (ImageShape.Icon, IconKind.Check, Green),
            (ImageShape.Icon, IconKind.Play, Ink),
            (ImageShape.Icon, IconKind.Plus, Accent),
            (ImageShape.Icon, IconKind.Star, Accent),
            (ImageShape.Icon, IconKind.Heart, new Color(0.95f, 0.35f, 0.5f)),
            (ImageShape.Icon, IconKind.Back, Ink),
            (ImageShape.Icon, IconKind.Coin, Accent),
            (ImageShape.Icon, IconKind.Sunburst, new Color(1f, 0.9f, 0.5f, 0.8f)),
        ];
        // Cells are 76 wide and 90 apart, the first centred at 60. The eleventh is centred at 960
        // and ends at 998, inside the row's 1020; a twelfth would be centred at 1050, outside it.
        for (int i = 0; i < items.Length; i++)
        {
            // Named after the icon when the shape is Icon, otherwise after the shape, because the
            // first two items carry only the default icon value.
            var cell = Ui(runtime, row, items[i].shape == ImageShape.Icon ? items[i].icon.ToString() : items[i].shape.ToString(),
                new Vector2(0, 0.5f), new Vector2(60 + i * 90, 0), new Vector2(76, 76));
            var image = cell.GameObject.AddComponent(new Image { Shape = items[i].shape, Icon = items[i].icon, Color = items[i].color, RingThickness = 12 });
            if (items[i].shape == ImageShape.Circle) { image.OutlineWidth = 5; image.OutlineColor = Ink; }
            // A whole turn at constant speed ends where it began, so the endless repeat shows no
            // jump. The test looks at the icon alone, so it relies on Sunburst not being the
            // enum's default value, which the circle and ring carry.
            if (items[i].icon == IconKind.Sunburst) cell.TweenLocalRotationZ(-360, 6).SetEase(Ease.Linear).SetLoops(-1);
        }
    }

    private static void FadedCard(Runtime runtime, RectTransform root)
    {
        var card = Panel(runtime, root, "Back", new Vector2(1, 0.5f), new Vector2(-30, 50), new Vector2(360, 200), new Color(0.55f, 0.2f, 0.75f), 40);
        // Sits on the card's own object, so the fade covers the card's background together with
        // its label.
        var group = card.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.55f;
        group.Interactable = false;
        // Relies on Panel having attached an Image to the same object.
        card.GameObject.GetComponent<Image>()!.OutlineWidth = 6;
        card.GameObject.GetComponent<Image>()!.OutlineColor = Ink;
        LabelAt(runtime, card, "Title", "Group alpha 0.55", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 100), 38, Ink).Bold = true;
    }

    // ---- builders ----

    private static RectTransform Ui(Runtime runtime, RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUi(runtime, name, parent).RectTransform!;
        // Both anchors are the same point, so the size is taken as given and does not stretch with
        // the parent. The pivot is the middle: a position of (52, 0) from the left edge with width
        // 80 covers 12 to 92.
        rt.SetAnchors(anchor, anchor, new Vector2(0.5f, 0.5f));
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static RectTransform Panel(Runtime runtime, RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var rt = GameObject.CreateUi(runtime, name, parent).RectTransform!;
        // The anchor doubles as the pivot, so the position is the gap between matching edges. With
        // anchor (1, 0.5) and x -30, the panel's right edge is 30 inside its parent's, whatever
        // its width. Changing a panel's anchor therefore moves it by more than the anchor itself.
        rt.SetAnchors(anchor, anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        rt.GameObject.AddComponent(new Image { Shape = ImageShape.RoundedRectangle, CornerRadius = radius, Color = color });
        return rt;
    }

    /// <summary>
    /// Sets only text, size and colour; callers adjust alignment, weight and outline on the label
    /// returned.
    /// </summary>
    private static Label LabelAt(Runtime runtime, RectTransform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rt = Ui(runtime, parent, name, anchor, position, size);
        return rt.GameObject.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color });
    }

    /// <summary>
    /// The corner radius of 55 is half the height of 110, which gives fully round ends. A null icon
    /// leaves the label centred; with an icon, the label moves 30 to the right to make room on the
    /// left.
    /// </summary>
    private static void ButtonAt(Runtime runtime, RectTransform parent, string name, string text, Vector2 position, Color color, bool interactable, IconKind? icon)
    {
        var rt = Panel(runtime, parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(420, 110), color, 55);
        var button = rt.GameObject.AddComponent<Button>();
        button.Interactable = interactable;
        var label = LabelAt(runtime, rt, name + "Text", text, new Vector2(0.5f, 0.5f), new Vector2(icon == null ? 0 : 30, 0), new Vector2(320, 100), 46, Color.White);
        label.Bold = true;
        // Matches only when an icon was given, and unwraps it into kind.
        if (icon is { } kind)
        {
            var badge = Ui(runtime, rt, "VideoIcon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(56, 56));
            badge.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = kind, Color = Color.White });
        }
    }

    /// <summary>
    /// Both labels are 420 wide in a box of 460, which leaves 20 at each side. They share one
    /// place, as the hint stands where the typed text will appear.
    /// </summary>
    private static RectTransform Input(Runtime runtime, RectTransform parent, string name, string placeholder, string text, Vector2 position)
    {
        var rt = Panel(runtime, parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(460, 90), new Color(0.96f, 0.97f, 1f), 14);
        var field = rt.GameObject.AddComponent<TextInput>();
        var hint = LabelAt(runtime, rt, "Placeholder", placeholder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 80), 36, new Color(0.45f, 0.47f, 0.55f));
        hint.Alignment = TextAnchor.MiddleLeft;
        var value = LabelAt(runtime, rt, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 80), 36, new Color(0.08f, 0.09f, 0.14f));
        value.Alignment = TextAnchor.MiddleLeft;
        value.Wrap = false;
        field.TextComponent = value;
        field.Placeholder = hint;
        field.CharacterLimit = 64;
        // Set last, when the field already has its two labels and its character limit.
        field.Text = text;
        return rt;
    }
}

/// <summary>The debug overlay of the check scene: an immediate-mode label and button.</summary>
public sealed class CheckSceneGui : Component
{
    private readonly GuiStyle bold = new() { FontSize = 30, Bold = true, TextColor = new Color(1f, 0.9f, 0.5f) };
    private int clicks;

    /// <summary>A text field to focus when the scene starts, so the caret shows.</summary>
    public TextInput? Focus { get; set; }

    /// <summary>
    /// Does nothing when no field was handed over. Focus has to be set before Start runs; a later
    /// change is not picked up.
    /// </summary>
    protected override void Start() => Focus?.Focus();

    /// <summary>
    /// Kept as a field and rebuilt only on a click, so drawing the overlay does not build a new
    /// string each time.
    /// </summary>
    private string clickText = "Clicks: 0";

    protected override void OnGui(ImmediateGui gui)
    {
        // Leaves before anything is drawn, so under a full-screen advert the button can neither be
        // seen nor counted.
        if (AdvertScreen.FullScreenUp) return;
        gui.Label(new Rect(16, 470, 260, 34), "PPCard is INITING", bold);
        // The call both draws the button and reports a click on it. As the count is drawn
        // afterwards, a click shows in the same pass.
        if (gui.Button(new Rect(16, 506, 260, 48), "Show Normal Video"))
        {
            clicks++;
            clickText = "Clicks: " + clicks;
        }
        gui.Label(new Rect(16, 558, 260, 30), clickText);
    }
}
