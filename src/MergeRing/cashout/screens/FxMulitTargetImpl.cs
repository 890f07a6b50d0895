using System.Globalization;

namespace FxNS;

/// <summary>
/// The item-board form of the cash-out screen: six items "g0" to "g5" with their prices; pressing
/// one opens its detail panel with the cash condition and up to four counter conditions, each
/// with its progress, and a redeem button enabled only when all of them pass.
/// </summary>
public sealed class FxMulitTargetImpl : FxCenterCanvasInterface
{
    public const int ITEM_COUNT = 6;
    public const int MAX_CONDITIONS = 4;

    public Label amountText = null!;
    public Transform buttons = null!;
    public GameObject itemDetailPanel = null!;
    public int currentClickIndex;
    public FxConfig? fxConfig;

    private FxCenterCanvas? fxCenterCanvas;

    /// <summary>The item shown in the detail panel passes every condition shown (its redeem button is enabled).</summary>
    public bool currentItemPasses { get; private set; }

    public override void Init(FxCenterCanvas fxCenterCanvas, FxConfig fxConfig)
    {
        ShowPrices(fxCenterCanvas, fxConfig);
        itemDetailPanel.SetActive(false);
    }

    /// <summary>The prices again and, when an item's detail is open, its conditions and redeem button.</summary>
    public override void Refresh(FxCenterCanvas fxCenterCanvas, FxConfig fxConfig)
    {
        ShowPrices(fxCenterCanvas, fxConfig);
        if (itemDetailPanel.ActiveSelf) ShowItemDetailPanel();
        else currentItemPasses = Passes(fxConfig.GetFxItemByIndex(currentClickIndex));
    }

    /// <summary>True when the balance reaches the item's value and its first four conditions pass, as the redeem button shows it.</summary>
    private bool Passes(FxItem? item)
    {
        if (fxCenterCanvas is null || fxCenterCanvas.GetCash() < (item?.value ?? 0)) return false;
        var conditions = item?.conditions ?? [];
        for (int i = 0; i < conditions.Count && i < MAX_CONDITIONS; i++)
        {
            var condition = conditions[i];
            if (!FxBase.JudgeOp(fxCenterCanvas.GetAchievement(condition.name), condition.op, condition.value)) return false;
        }
        return true;
    }

    public override bool CanSubmit => currentItemPasses;

    private void ShowPrices(FxCenterCanvas fxCenterCanvas, FxConfig fxConfig)
    {
        this.fxCenterCanvas = fxCenterCanvas;
        this.fxConfig = fxConfig;
        GameObject.SetActive(true);
        for (int index = 0; index < ITEM_COUNT; index++)
        {
            var item = fxConfig.GetFxItemByIndex(index);
            string tile = "g" + index.ToString(CultureInfo.InvariantCulture);
            FxScreenText.Set(buttons, tile + "/Text", "$" + FxBase.CentToString(item?.value ?? 0));
            // Each tile says at a glance whether it can be redeemed now.
            bool ready = Passes(item);
            buttons.Find(tile + "/Locked")?.GameObject.SetActive(!ready);
            buttons.Find(tile + "/Ready")?.GameObject.SetActive(ready);
        }
    }

    public override void UpdateAmount()
    {
        if (fxCenterCanvas is not null) amountText.Text = "$" + FxBase.CentToString(fxCenterCanvas.GetCash());
    }

    /// <summary>Bound to the six item buttons; the button's name ("g3") says which item.</summary>
    public void ClickDH()
    {
        string? name = FxPressedButton.Current(Runtime)?.Name;
        FxBase.Log("click button " + name);
        if (name is null || name.Length < 2
            || !int.TryParse(name.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
        {
            return;
        }
        currentClickIndex = index;
        ShowItemDetailPanel();
    }

    public void ShowItemDetailPanel()
    {
        if (fxConfig is null || fxCenterCanvas is null) return;
        var item = fxConfig.GetFxItemByIndex(currentClickIndex);
        int value = item?.value ?? 0;
        int balance = fxCenterCanvas.GetCash();
        var panel = itemDetailPanel.Transform;
        FxScreenText.Set(panel, "TopIconAmount", "$" + FxBase.CentToString(value));

        bool allPass = balance >= value;
        SetItemDetailCondition(Row(0), "cash", FxLanguage.GetText("CenterCanvas_ConditionText_Amount"),
            allPass, FxBase.CentToString(balance), FxBase.CentToString(value));

        var conditions = item?.conditions ?? [];
        for (int i = 0; i < MAX_CONDITIONS; i++)
        {
            var row = Row(i + 1);
            if (i >= conditions.Count)
            {
                row?.GameObject.SetActive(false);
                continue;
            }
            var condition = conditions[i];
            int counter = fxCenterCanvas.GetAchievement(condition.name);
            bool pass = FxBase.JudgeOp(counter, condition.op, condition.value);
            allPass &= pass;
            SetItemDetailCondition(row, condition.name ?? "", fxConfig.textMap.GetText(condition.textId), pass,
                counter.ToString(CultureInfo.InvariantCulture), condition.value.ToString(CultureInfo.InvariantCulture));
        }

        currentItemPasses = allPass;
        panel.Find("ClickButton")?.GameObject.SetActive(allPass);
        panel.Find("UnClickButton")?.GameObject.SetActive(!allPass);
        itemDetailPanel.SetActive(true);
    }

    public void SetItemDetailCondition(Transform? row, string achieveName, string text, bool pass, string now, string target)
    {
        if (row is null) return;
        row.GameObject.SetActive(true);
        FxScreenText.Set(row, "Head", text.Replace("$name", achieveName, StringComparison.Ordinal).Replace("$", target, StringComparison.Ordinal));
        FxScreenText.Set(row, "Tail", "(<color=" + (pass ? "#00FF01FF" : "#F70707FF") + ">" + now + "</color>/" + target + ")");
    }

    public override void BeforeShowFxPanel() => itemDetailPanel.SetActive(false);

    public override FxItem? GetSubmitItem() => fxConfig?.GetFxItemByIndex(currentClickIndex);

    private Transform? Row(int number) =>
        itemDetailPanel.Transform.Find("ConditionCenter/" + (number == 0 ? "Condition0" : "Condition" + number.ToString(CultureInfo.InvariantCulture)));
}
