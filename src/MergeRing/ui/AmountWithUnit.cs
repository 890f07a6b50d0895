/// <summary>
/// Centres an amount and its unit ("12.50" "USD") as one group on the amount's parent, whatever
/// the amount's width: the amount is right-aligned in its rectangle and the unit starts a small
/// gap after it. The unit is either the amount's child, anchored at its right edge, or a sibling
/// anchored like it. Laid out again only when the amount's text changes.
/// </summary>
public sealed class AmountWithUnit : Component
{
    public Label? amount, unit;

    /// <summary>Where the group's middle sits, in the parent's units from the amount's anchor.</summary>
    public float centreX;

    public float gap = 14;

    private string? laidOut;

    protected override void LateUpdate()
    {
        if (amount == null || unit == null) return;
        string text = amount.Text;
        if (ReferenceEquals(text, laidOut)) return;
        laidOut = text;
        float amountWidth = amount.PreferredSize.X, unitWidth = unit.PreferredSize.X;
        float left = centreX - (amountWidth + gap + unitWidth) / 2;
        var a = amount.RectTransform;
        a.AnchoredPosition = new Vector2(left + amountWidth - a.Size.X * (1 - a.Pivot.X), a.AnchoredPosition.Y);
        var u = unit.RectTransform;
        float unitLeft = u.Parent == a ? gap : left + amountWidth + gap;
        u.AnchoredPosition = new Vector2(unitLeft + u.Size.X * u.Pivot.X, u.AnchoredPosition.Y);
    }
}
