namespace MergeRing.Engine;

/// <summary>
/// This frame's input: the primary pointer and the keys. Hosts write it before the frame steps;
/// components read it. Screen coordinates are pixels with the origin at the bottom-left, y up.
/// Edges (pressed, released) last exactly one frame, even when press and release fall in one frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keysDown = new bool[(int)Key.Count];
    private readonly bool[] keysPressed = new bool[(int)Key.Count];
    private readonly System.Text.StringBuilder typed = new();
    private bool held;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld => held;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Text typed this frame (characters, in order).</summary>
    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;

    /// <summary>Text pasted this frame, if any.</summary>
    public string? PastedText { get; private set; }

    public bool GetKeyDown(Key key) => keysPressed[(int)key];
    public bool GetKey(Key key) => keysDown[(int)key];

    // ---- host side ----

    public void MovePointer(Vector2 screenPosition) => PointerPosition = screenPosition;

    public void PressPointer(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        if (held) return;
        held = true;
        PointerPressed = true;
    }

    public void ReleasePointer(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        if (!held) return;
        held = false;
        PointerReleased = true;
    }

    public void PressKey(Key key)
    {
        keysPressed[(int)key] = true;
        keysDown[(int)key] = true;
    }

    public void ReleaseKey(Key key) => keysDown[(int)key] = false;

    public void Type(char c) => typed.Append(c);

    public void Paste(string text) => PastedText = text;

    /// <summary>Clears this frame's edges; called by the runtime when the frame ends.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(keysPressed);
        if (typed.Length > 0) typed.Clear();
        PastedText = null;
    }
}
