namespace FxNS;

/// <summary>
/// The button whose click is being handled: one handler serves several buttons (the item board,
/// every close button) and tells them apart by this object.
/// </summary>
internal static class FxPressedButton
{
    public static GameObject? Current(Runtime runtime) =>
        runtime.Ui.Events.Pointer.PointerPress ?? runtime.Ui.Events.Selected;
}
