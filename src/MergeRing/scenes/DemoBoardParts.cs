/*
 * Lays out the demo's control board on its own canvas and connects it to an FxDemo behaviour.
 * Build adds that behaviour first, since the buttons bind straight to its methods, then stores the
 * inputs, the dropdown and the listing text in its fields so those methods can reach them. Action,
 * Field and Languages each make one kind of control. The variant button is the exception: it
 * changes the FxUIImpl directly, without going through FxDemo.
 */
using FxNS;
using static CashoutUiParts;
using static UiParts;

/// <summary>The demo's control board: event and counter inputs, the action buttons, the language list and the counter listing.</summary>
internal static class DemoBoardParts
{
    public static FxDemo Build(Runtime rt, FxUIImpl ui)
    {
        // Sort order 0 keeps the board beneath the fake advert, whose canvas uses
        // FakeAdParts.SORT_ORDER.
        var root = CanvasRoot(rt, "DemoBoard", 0);
        var demo = root.AddComponent<FxDemo>();
        demo.fxUIInterface = ui;
        var board = root.Transform;

        Action(rt, board, "LevelUpBtn", "Level up", new Vector2(-330, 240), new Vector2(300, 120), Green, demo.LevelUp);
        Action(rt, board, "MissionBtn", "Mission done", new Vector2(20, 240), new Vector2(340, 120), Green, demo.MissionComplete);
        Action(rt, board, "FakeAdBtn", "Fake ad", new Vector2(350, 240), new Vector2(260, 120), Orange, demo.PlayFakeAd);

        // The inputs start with usable text, so the buttons beside them can be tried without
        // typing.
        demo.eventInput = Field(rt, board, "EventInput", "event name", new Vector2(-160, 90), 660, "PassLevel");
        Action(rt, board, "SendEventBtn", "Send event", new Vector2(350, 90), new Vector2(280, 120), Blue, demo.SendEvent);

        demo.achNameInput = Field(rt, board, "AchNameInput", "counter", new Vector2(-300, -60), 380, "level_up");
        demo.achValueInput = Field(rt, board, "AchValueInput", "value", new Vector2(40, -60), 260, "10");
        Action(rt, board, "SetAchieveBtn", "Set", new Vector2(350, -60), new Vector2(280, 120), Blue, demo.SetAchieve);

        Action(rt, board, "FlushAchBtn", "List counters", new Vector2(-300, -210), new Vector2(380, 120), Orange, demo.FlushAch);
        demo.languageDropdown = Languages(rt, board, new Vector2(90, -210), demo);
        // Action requires a handler, but the real one needs the caption label, which exists only
        // once Action has returned. An empty handler is passed here and the real one is added
        // below.
        var variant = Action(rt, board, "VariantBtn", "Board", new Vector2(400, -210), new Vector2(180, 120), new Color(0.36f, 0.3f, 0.62f), () => { });
        // This relies on WideButton naming its caption child "Text"; renaming it there would make
        // this line throw.
        var variantLabel = variant.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        variant.OnClick.AddListener(() =>
        {
            // Each click swaps between two centre types: MulitTarget becomes AmountTarget, and any
            // other value becomes MulitTarget. The caption is then derived from the new value. Its
            // starting text "Board" matches the MulitTarget that DemoScene passes in, so a
            // different starting type needs a different caption.
            ui.centerCanvasType = ui.centerCanvasType == CenterCanvasType.MulitTarget ? CenterCanvasType.AmountTarget : CenterCanvasType.MulitTarget;
            variantLabel.Text = ui.centerCanvasType == CenterCanvasType.MulitTarget ? "Board" : "Single";
        });

        var list = Shape(rt, "AchList", board, Centre, new Vector2(0, -600), new Vector2(1000, 560), ImageShape.RoundedRectangle, new Color(0.1f, 0.07f, 0.2f, 0.9f), 30);
        list.RaycastTarget = false;
        demo.achText = Text(rt, "AchText", list.Transform, Centre, Vector2.Zero, new Vector2(940, 520), "", 34, Soft);
        demo.achText.Alignment = TextAnchor.UpperLeft;
        // The listing is one text block that grows downwards from the upper left corner, so long
        // lines have to wrap inside the 940-wide area.
        demo.achText.Wrap = true;
        demo.achText.Bold = false;
        return demo;
    }

    private static Button Action(Runtime rt, Transform parent, string name, string text, Vector2 position, Vector2 size, Color color, System.Action onClick)
    {
        var button = WideButton(rt, name, parent, position, size, color, text, fontSize: 48);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Makes a text box with two overlapping labels, one for the hint and one for the typed value,
    /// and gives both to the TextInput. They share a size and alignment so the text does not jump
    /// when one replaces the other.
    /// </summary>
    private static TextInput Field(Runtime rt, Transform parent, string name, string placeholder, Vector2 position, float width, string text)
    {
        var size = new Vector2(width, 120);
        var box = Shape(rt, name, parent, Centre, position, size, ImageShape.RoundedRectangle, new Color(0.93f, 0.92f, 0.98f), 26);
        var field = box.GameObject.AddComponent<TextInput>();
        // The labels are smaller than the box to leave a margin: a 660 by 120 box gives 620 by
        // 100, which is 20 at each side and 10 above and below.
        var hint = Text(rt, "Placeholder", box.Transform, Centre, Vector2.Zero, size - new Vector2(40, 20), placeholder, 42, new Color(0.55f, 0.52f, 0.66f));
        hint.Alignment = TextAnchor.MiddleLeft;
        var value = Text(rt, "Text", box.Transform, Centre, Vector2.Zero, size - new Vector2(40, 20), "", 42, Ink);
        value.Alignment = TextAnchor.MiddleLeft;
        value.Bold = false;
        field.TextComponent = value;
        field.Placeholder = hint;
        field.CharacterLimit = 40;
        // The starting text goes in last, once the labels and the 40-character limit are in place.
        field.Text = text;
        return field;
    }

    /// <summary>
    /// Makes the language list. The chosen index is not passed on: ChangeLanguage takes no
    /// argument, so it has to find the selection for itself.
    /// </summary>
    private static Dropdown Languages(Runtime rt, Transform parent, Vector2 position, FxDemo demo)
    {
        var box = Shape(rt, "LanguageDropdown", parent, Centre, position, new Vector2(380, 120), ImageShape.RoundedRectangle, new Color(0.93f, 0.92f, 0.98f), 26);
        var dropdown = box.GameObject.AddComponent<Dropdown>();
        var caption = Text(rt, "Label", box.Transform, Centre, new Vector2(-30, 0), new Vector2(300, 100), "", 46, Ink);
        caption.Alignment = TextAnchor.MiddleLeft;
        var arrow = Icon(rt, "Arrow", box.Transform, new Vector2(150, 0), 44, IconKind.Back, Ink, 90);
        _ = arrow;
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 110;
        dropdown.Options.AddRange(["English", "中文"]);
        // The options were added straight to the list, so the caption is refreshed by hand to show
        // the current one.
        dropdown.RefreshShownValue();
        // The listener is attached after the options and caption are set, so this setup cannot
        // trigger ChangeLanguage while demo.languageDropdown is still unassigned.
        dropdown.OnValueChanged.AddListener(_ => demo.ChangeLanguage());
        return dropdown;
    }
}
