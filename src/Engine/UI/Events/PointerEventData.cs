namespace MergeRing.Engine;

/// <summary>
/// The state of the primary pointer as the event system sees it, handed to pointer handlers. One
/// instance is reused for every event; copy what must outlive the call.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now, in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the current or last press went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The topmost hit under <see cref="Position"/> (empty when nothing is hit).</summary>
    public RaycastResult CurrentRaycast { get; set; }

    /// <summary>The object that received the press (a down or click handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The click handler under the press; a release over the same one is a click.</summary>
    public GameObject? PointerClick { get; internal set; }

    /// <summary>The graphic object that was hit at the press.</summary>
    public GameObject? PressRaycastObject { get; internal set; }

    /// <summary>True while the pointer is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>A handler can mark the event as used; the event system clears it before each event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>One graphic under a screen point.</summary>
public readonly record struct RaycastResult(Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition)
{
    public GameObject? GameObject => Graphic?.GameObject;
    public bool IsValid => Graphic != null;
}
