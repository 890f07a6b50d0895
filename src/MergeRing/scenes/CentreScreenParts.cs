/*
 * Creates the cash-out screen's object tree under a given parent and hands back its canvas
 * component with the panel and input fields filled in. Build makes the root and the component
 * first, because each later step hangs its panel on that root and needs the component to bind
 * buttons. Form writes its results into the component itself, while Wait, Success and Fail return
 * their panel for Build to store. After that nothing here runs again: taps reach the component
 * through the listeners for submitting, closing one panel or closing the whole centre.
 */
using FxNS;
using static CashoutUiParts;
using static UiParts;

/// <summary>
/// The cash-out screen of the stock UI: both forms of the balance view, the payout form and the
/// wait, success and failure panels, in drawing order, with every button bound.
/// </summary>
internal static class CentreScreenParts
{
    public static FxCenterCanvas Build(Runtime rt, Transform parent)
    {
        var root = Overlay(rt, "FxCenterCanvas", parent, Night);
        var canvas = root.GameObject.AddComponent<FxCenterCanvas>();
        root.GameObject.AddComponent<FxUICenterCanvas>();

        // The order of these calls is the stacking order: each panel is a later child of the root,
        // so it covers the ones before it. The result panels come last so that they lie over the
        // form and the wait panel.
        canvas.amountTarget = TargetAmountParts.Build(rt, root, canvas);
        canvas.mulitTarget = ItemBoardParts.Build(rt, root, canvas);
        Form(rt, root, canvas);
        canvas.waitPanel = Wait(rt, root, canvas);
        canvas.successPanel = Success(rt, root, canvas);
        canvas.failPanel = Fail(rt, root, canvas);
        return canvas;
    }

    /// <summary>The close button of a panel: a direct child, so that the screen's CloseParent hides exactly that panel.</summary>
    public static void CloseButton(Runtime rt, Transform panel, FxCenterCanvas canvas, Vector2 position)
    {
        var close = IconButton(rt, "CloseButton", panel, Centre, position, 110, IconKind.Close, Red);
        close.OnClick.AddListener(canvas.CloseParent);
    }

    /// <summary>
    /// Builds the payout form. The card is 1000 high and centred at y 60, so it runs from -440 to
    /// 560 and from -470 to 470 across; the close button at (420, 540) therefore straddles its top
    /// right corner. Move the card and the other positions must move with it, as they are all
    /// measured from the panel's centre, not the card's.
    /// </summary>
    private static void Form(Runtime rt, Transform root, FxCenterCanvas canvas)
    {
        var panel = Overlay(rt, "FxPanel", root, Dim);
        CardBack(rt, panel, new Vector2(0, 60), new Vector2(940, 1000));
        Localised(rt, "Title", panel, new Vector2(0, 460), new Vector2(800, 110), "CenterCanvas_FxPanel_Title", 84, Ink);
        var text = Localised(rt, "Text", panel, new Vector2(0, 320), new Vector2(800, 150), "CenterCanvas_FxPanel_Text", 44, new Color(0.35f, 0.3f, 0.5f));
        text.Wrap = true;
        canvas.accountInput = Input(rt, "AccountInput", panel, new Vector2(0, 150), "CenterCanvas_FxPanel_Account_Placeholder");
        canvas.emailInput = Input(rt, "EmailInput", panel, new Vector2(0, -20), "CenterCanvas_FxPanel_Email_Placeholder");
        // The empty string is the plain text, which WideButton ignores once a text id is given.
        var submit = WideButton(rt, "SubmitButton", panel, new Vector2(0, -250), new Vector2(640, 160), Green, "", "CenterCanvas_FxPanel_SubmitButton", 70);
        submit.OnClick.AddListener(canvas.SubmitInfo);
        CloseButton(rt, panel, canvas, new Vector2(420, 540));
        canvas.fxPanel = panel.GameObject;
    }

    /// <summary>
    /// Builds the wait panel and leaves it active, as Form does with its own; Success and Fail
    /// switch theirs off before returning.
    /// </summary>
    private static GameObject Wait(Runtime rt, Transform root, FxCenterCanvas canvas)
    {
        var panel = Overlay(rt, "WaitPanel", root, Dim);
        // On a card of its own above the status band, so the spinner never sits on a text.
        CardBack(rt, panel, new Vector2(0, 150), new Vector2(620, 480));
        Localised(rt, "Title", panel, new Vector2(0, 0), new Vector2(560, 90), "CenterCanvas_WaitPanel_Text", 56, Ink);
        // The dots are children of this one node, so turning the node carries the whole circle
        // round.
        var spinner = Node(rt, "Spinner", panel, Centre, new Vector2(0, 210), new Vector2(260, 260));
        spinner.GameObject.AddComponent<FxUISpin>();
        const int dots = 10;
        for (int i = 0; i < dots; i++)
        {
            // Ten dots stand on a circle of radius 100, growing and brightening along it to form a
            // tail. Dot 0 is 30 wide with alpha 0.25; dot 5 sits at (-100, 0), is 47 wide and has
            // alpha 0.625. Each product starts with a float, so the division by dots is not cut to
            // a whole number.
            float angle = MathF.PI * 2 * i / dots;
            float size = 30 + 34f * i / dots;
            Part(rt, "Dot" + i, spinner, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 100, new Vector2(size), ImageShape.Circle,
                Gold.WithAlpha(0.25f + 0.75f * i / dots));
        }
        // What is waiting, and whether it is being asked again, on a band of its own over the screen behind.
        var band = Shape(rt, "TextBand", panel, Centre, new Vector2(0, -340), new Vector2(920, 300), ImageShape.RoundedRectangle, new Color(0.1f, 0.08f, 0.2f, 0.92f), 36);
        // The band takes no taps itself; they fall to the panel's shade.
        band.RaycastTarget = false;
        Line(rt, "Text", panel, new Vector2(0, -340), new Vector2(860, 260), 40, Color.White);
        // A request may wait long (a server down for a day): the player goes back to the game meanwhile.
        var close = IconButton(rt, "CloseButton", panel, Centre, new Vector2(440, -180), 100, IconKind.Close, Red);
        // Bound to CloseCenter, whereas the CloseButton helper binds CloseParent; that is why this
        // button is made directly with IconButton.
        close.OnClick.AddListener(canvas.CloseCenter);
        return panel.GameObject;
    }

    private static GameObject Success(Runtime rt, Transform root, FxCenterCanvas canvas)
    {
        var panel = Overlay(rt, "SuccessPanel", root, Dim);
        CardBack(rt, panel, Vector2.Zero, new Vector2(900, 820));
        var badge = Shape(rt, "Badge", panel, Centre, new Vector2(0, 260), new Vector2(190), ImageShape.Circle, Green);
        badge.RaycastTarget = false;
        Icon(rt, "Tick", badge.Transform, Vector2.Zero, 110, IconKind.Check, Color.White);
        Localised(rt, "Title", panel, new Vector2(0, 90), new Vector2(800, 110), "CenterCanvas_SuccessPanel_Title", 80, Ink);
        var text = Localised(rt, "Text", panel, new Vector2(0, -40), new Vector2(780, 130), "CenterCanvas_SuccessPanel_Text", 46, new Color(0.35f, 0.3f, 0.5f));
        text.Wrap = true;
        var id = Shape(rt, "IdBand", panel, Centre, new Vector2(0, -210), new Vector2(780, 110), ImageShape.RoundedRectangle, new Color(0.92f, 0.9f, 0.98f), 30);
        id.RaycastTarget = false;
        // Starts empty and no field keeps it, so whatever fills it must reach it through the
        // object tree. Take care when renaming or moving this node; the same holds for the empty
        // labels in Wait and Fail.
        var reviewId = Text(rt, "ReviewId", panel, Centre, new Vector2(0, -210), new Vector2(740, 100), "", 40, new Color(0.3f, 0.26f, 0.46f));
        reviewId.Bold = false;
        CloseButton(rt, panel, canvas, new Vector2(410, 370));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Shares Success's card, badge place and close button, but its title, text and reason all
    /// start empty, where Success takes its title and text from the built-in table.
    /// </summary>
    private static GameObject Fail(Runtime rt, Transform root, FxCenterCanvas canvas)
    {
        var panel = Overlay(rt, "FailPanel", root, Dim);
        CardBack(rt, panel, Vector2.Zero, new Vector2(900, 820));
        var badge = Shape(rt, "Badge", panel, Centre, new Vector2(0, 260), new Vector2(190), ImageShape.Circle, Red);
        badge.RaycastTarget = false;
        Icon(rt, "Cross", badge.Transform, Vector2.Zero, 100, IconKind.Close, Color.White);
        Text(rt, "Title", panel, Centre, new Vector2(0, 90), new Vector2(800, 110), "", 80, Ink);
        Line(rt, "Text", panel, new Vector2(0, -50), new Vector2(780, 160), 46, new Color(0.35f, 0.3f, 0.5f));
        Line(rt, "Reason", panel, new Vector2(0, -210), new Vector2(780, 110), 38, new Color(0.6f, 0.3f, 0.36f));
        CloseButton(rt, panel, canvas, new Vector2(410, 370));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
