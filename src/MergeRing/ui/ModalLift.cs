/// <summary>
/// Makes a modal box that lives in a lower canvas (the HUD's booster offer) the one modal layer on
/// top: while its object is shown, its canvas draws above the pop-up canvas, so the box's shade
/// dims and blocks the balance badge, the flying item and every HUD button beneath it. The canvas
/// goes back to its own place when the box hides.
/// </summary>
public sealed class ModalLift : Component
{
    /// <summary>The canvas order while shown; scene data (just above the pop-up canvas).</summary>
    public int liftedOrder;

    /// <summary>The canvas order while no box of it is shown; scene data.</summary>
    public int ownOrder;

    /// <summary>The canvas that draws the box; a scene reference.</summary>
    public Canvas? canvas;

    private bool _lifted;

    protected override void OnEnable()
    {
        if (canvas == null) return;
        _lifted = true;
        canvas.SortOrder = liftedOrder;
    }

    protected override void OnDisable()
    {
        if (canvas == null || !_lifted) return;
        _lifted = false;
        // Another box of the same canvas may still be up (rare: only on a hide, so the look-up may allocate).
        var lifts = new List<ModalLift>();
        canvas.GameObject.GetComponentsInChildren(lifts);
        if (!lifts.Exists(l => l != this && l._lifted)) canvas.SortOrder = ownOrder;
    }
}
