namespace FxNS;

/// <summary>
/// A tester's overlay drawn with the immediate-mode GUI: play a rewarded video through the game's
/// advert facade, and open the game's reward pop-up for the four reward events. It hides itself
/// while a pop-up it opened is up.
/// </summary>
public sealed class DemoGUI : Component
{
    public const int BUTTON_WIDTH = 300;
    public const int BUTTON_HEIGHT = 50;

    private static readonly string[] RewardEvents = ["PassLevel", "Combo", "BigNumber", "FreePP"];
    private static readonly string[] RewardButtons = RewardEvents.Select(e => "Show Reward Panel:" + e).ToArray();

    /// <summary>Pixels from the top of the window to the first row; a scene setting.</summary>
    public float top = 10;

    /// <summary>Rows along the right edge of the window instead of the left; a scene setting.</summary>
    public bool alignRight;

    /// <summary>While any of these is shown (a full-screen screen, pop-up or advert) the overlay keeps out of its way.</summary>
    public GameObject[] hideWhile = [];

    /// <summary>Also keeps the overlay away while this says so (the host's own pop-ups are up); a scene setting.</summary>
    public Func<bool>? hideWhen;

    private GuiStyle _fontStyle = null!;
    private GuiStyle buttonStyle = null!;
    public bool _show = true;

    private readonly Action onPanelHide;
    private FxStatus shownStatus = (FxStatus)(-1);
    private string statusText = "";

    private readonly Action onNormalVideo;

    public DemoGUI()
    {
        onPanelHide = () => _show = true;
        onNormalVideo = () => Runtime.Log.Info("Normal Video Complete");
    }

    protected override void Awake()
    {
        _fontStyle = new GuiStyle { Bold = true, FontSize = 30 };
        // The longest caption fits the fixed button width at this size.
        buttonStyle = new GuiStyle { FontSize = 19, Alignment = TextAnchor.MiddleCenter };
    }

    protected override void OnGui(ImmediateGui gui)
    {
        if (!_show || AnyShown(hideWhile) || hideWhen?.Invoke() == true) return;
        float x = alignRight ? Runtime.Screen.Width - BUTTON_WIDTH - 10 : 10;
        float y = top;
        if (gui.Button(new Rect(x, y, BUTTON_WIDTH, BUTTON_HEIGHT), "Show Normal Video", buttonStyle))
        {
            var adverts = VantorAdvertisement.instance;
            if (!IsAlive(adverts)) Runtime.Log.Info("no advert facade in this scene to show a video");
            else adverts!.ShowRewardVideo("wheel", onNormalVideo);
        }
        y += BUTTON_HEIGHT + 10;

        if (FxSdk.fxStatus != FxStatus.FX_OPEN)
        {
            if (shownStatus != FxSdk.fxStatus)
            {
                shownStatus = FxSdk.fxStatus;
                statusText = "PPCard is " + shownStatus;
            }
            gui.Label(new Rect(x, y, BUTTON_WIDTH * 2, BUTTON_HEIGHT), statusText, _fontStyle);
            return;
        }
        for (int i = 0; i < RewardEvents.Length; i++)
        {
            if (gui.Button(new Rect(x, y, BUTTON_WIDTH, BUTTON_HEIGHT), RewardButtons[i], buttonStyle)) ShowRewardPanel(RewardEvents[i]);
            y += BUTTON_HEIGHT + 10;
        }
    }

    private static bool AnyShown(GameObject[] objects)
    {
        foreach (var go in objects)
            if (go.ActiveInHierarchy) return true;
        return false;
    }

    public void ShowRewardPanel(string eventName)
    {
        if (!FxPPCardManager.TryToShowPPRewardPanel(eventName, onPanelHide))
        {
            Runtime.Log.Info("界面显示失败");
            return;
        }
        // An accepted request whose pop-up the centre's rules then held back brings no hide
        // callback; hiding the overlay for it would hide it for good.
        if (FxPPCardManager.LastRequestShowedPanel) _show = false;
    }
}
