namespace Kiv;

/// <summary>
/// The sign-in card: the seven days of the streak and a sign-in button. Claiming asks the manager
/// to sign in, shows the new state and closes the card.
/// </summary>
public sealed class DailyRewardPanel : UIPanel
{
    public Image? blackImage;
    public Image? backImage;
    public DailyManager? dailyManager;
    public DailySignUI[] dailyuis = [];
    public Button? signInBtn;

    private Action? _afterExit;

    public static DailyRewardPanel? Panel => UIManager.GetPanel<DailyRewardPanel>();
    public static UIPanel? ShowPanel(params object[] args) => Panel?.Show(args);
    public static UIPanel? HidePanel() => Panel?.Hide();

    protected override void Awake()
    {
        base.Awake();
        _afterExit = base.LHide;
        // The cells switched on in the scene; the panel's children are not yet awake while it wakes itself.
        var cells = new List<DailySignUI>();
        GameObject.GetComponentsInChildren(cells, includeInactive: true);
        dailyuis = cells.Where(c => c.GameObject.ActiveSelf).ToArray();
        signInBtn?.OnClick.AddListener(OnSignInBtnClick);
    }

    public UIPanel Show(DailyManager dailyManager)
    {
        Show();
        ModalCardEntrance(blackImage, backImage?.Transform);
        this.dailyManager = dailyManager;
        if (signInBtn != null) signInBtn.Interactable = dailyManager.canSignIn();
        UpdateInfo();
        return this;
    }

    public void UpdateInfo()
    {
        if (dailyManager == null) return;
        for (int i = 0; i < dailyuis.Length && i < dailyManager.dailyClass.Length; i++)
            dailyuis[i].UpdateInfo(dailyManager.dailyClass[i]);
    }

    public void OnSignInBtnClick()
    {
        // A second tap during the exit would claim twice.
        if (dailyManager == null || !isShowIng || !dailyManager.canSignIn()) return;
        dailyManager.SignIn();
        UpdateInfo();
        if (signInBtn != null) signInBtn.Interactable = dailyManager.canSignIn();
        Hide();
    }

    protected override void LHide() => ModalCardExit(blackImage, backImage?.Transform, _afterExit ?? base.LHide);
}
