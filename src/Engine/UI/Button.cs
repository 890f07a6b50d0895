namespace MergeRing.Engine;

/// <summary>
/// A clickable widget: a click (press and release over it) runs <see cref="OnClick"/> when the
/// button is interactable. While pressed its target graphic takes the pressed tint, while not
/// interactable the disabled tint; a button that is not interactable still swallows the click.
/// Other components on the same object that handle pointer down and up (a press animation) receive
/// the same events.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) SetPressed(true);
    }

    public void OnPointerUp(PointerEventData eventData) => SetPressed(false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
