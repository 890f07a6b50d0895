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

    /// <summary>The canvas that draws the box; a scene reference.</summary>
    public Canvas? canvas;

    private int _ownOrder;
    private bool _lifted;

    protected override void OnEnable()
    {
        if (canvas == null || _lifted) return;
        _ownOrder = canvas.SortOrder;
        canvas.SortOrder = liftedOrder;
        _lifted = true;
    }

    protected override void OnDisable()
    {
        if (canvas == null || !_lifted) return;
        canvas.SortOrder = _ownOrder;
        _lifted = false;
    }
}
