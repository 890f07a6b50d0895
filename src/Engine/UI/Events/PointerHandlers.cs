namespace MergeRing.Engine;

/// <summary>
/// Receives the press of the pointer. The event system sends it to the nearest object, from the hit
/// graphic upwards, that has a component implementing this interface; every such component on that
/// object receives it.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press that went to this object, wherever the pointer is by then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>
/// Receives a click: a release over the same click handler that was under the pointer at the press.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
