using FxNS;

namespace MergeRing.Tests.Rewards;

/// <summary>The amount and its "USD" stand as one centred group on the detail card and the reward pop-up, whatever the amount.</summary>
public sealed class AmountCentringTests
{
    public static TheoryData<int> Balances => new() { 0, 39, 1234, 987654 };

    [Theory]
    [MemberData(nameof(Balances))]
    public void The_detail_card_centres_the_balance_and_its_unit_under_the_coin(int cents)
    {
        using var road = new RoadStage();
        Assert.Equal(FxStatus.FX_OPEN, FxSdk.fxStatus);
        PayPalPointManager.Coin = cents;
        road.Press("CoinAmountPanel/PPCardBack");
        road.Seconds(0.5f);
        var card = road.Runtime.Find("PayPalPointDetailPanel")!.Transform.Find("Back")!;

        AssertCentred(card, "Point", "Point/Usd");
    }

    [Theory]
    [MemberData(nameof(Balances))]
    public void The_reward_pop_up_centres_the_amount_and_its_unit_in_their_pill(int cents)
    {
        using var road = new RoadStage();
        Assert.True(FxPPCardManager.TryToShowPPRewardPanel("Combo"));
        road.Seconds(0.5f);
        var pill = road.Runtime.Find("PayPalPointRewardPanel")!.Transform.Find("Back/PalPalIcon")!;
        var number = pill.Find("PayPalPointNumber")!.GameObject.GetComponent<Label>()!;
        number.Text = "+" + FxBase.CentToString(cents);
        road.Seconds(0.1f);

        AssertCentred(pill, "PayPalPointNumber", "UsdText");
    }

    // The amount is right-aligned and the unit left-aligned, so their texts span from the
    // amount's right edge less its text width to the unit's left edge plus its text width.
    private static void AssertCentred(Transform holder, string amountPath, string unitPath)
    {
        var amount = holder.Find(amountPath)!.GameObject.GetComponent<Label>()!;
        var unit = holder.Find(unitPath)!.GameObject.GetComponent<Label>()!;
        var (a, u, h) = (Corners(amount.RectTransform), Corners(unit.RectTransform), Corners((RectTransform)holder));
        float scale = (a.XMax - a.X) / amount.RectTransform.Size.X;
        float textLeft = a.XMax - amount.PreferredSize.X * scale;
        float textRight = u.X + unit.PreferredSize.X * scale;
        string what = $"\"{amount.Text} {unit.Text}\" spans {textLeft}..{textRight} in {h.X}..{h.XMax}";
        Assert.True(u.X > a.XMax, what + ": the unit runs into the amount");
        Assert.True(Math.Abs((textLeft + textRight) / 2 - (h.X + h.XMax) / 2) <= 2, what + ": off centre");
        Assert.True(textLeft >= h.X && textRight <= h.XMax, what + ": leaves its holder");
    }

    private static Rect Corners(RectTransform t)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        t.GetWorldCorners(c);
        return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
