namespace MergeRing.Engine;

/// <summary>Look of an immediate-mode GUI label or button.</summary>
public sealed class GuiStyle
{
    /// <summary>Text size in pixels (the em size).</summary>
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>Drop shadow under the text, so a label reads over any background; clear for none.</summary>
    public Color Shadow { get; set; } = new(0, 0, 0, 0.7f);

    /// <summary>Box behind a button (labels draw none).</summary>
    public Color Background { get; set; } = new(0.16f, 0.17f, 0.22f, 0.9f);
}

public enum GuiCommandKind { Label, Button }

/// <summary>One thing the immediate-mode GUI drew this frame, for the renderer.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, GuiStyle Style, bool Hovered, bool Pressed);

/// <summary>
/// A minimal immediate-mode GUI for debug overlays. Components draw it from their <c>OnGui</c> step,
/// which runs once a frame right after the UI pointer events; each call both draws and, for a
/// button, answers whether it was clicked this frame. Rectangles are in screen pixels measured from
/// the top-left corner (x right, y down), as overlays are laid out from the top. Buttons are told
/// apart by their order of calls within a frame. A press on a control drawn last frame belongs to
/// the GUI: it reaches neither the canvases nor the game below.
/// </summary>
public sealed class ImmediateGui
{
    private readonly Runtime runtime;
    private readonly List<GuiCommand> commands = new();
    // Filled by this frame's GUI pass; the pointer events early in the next frame still see it.
    private readonly List<Rect> controls = new();
    private int nextId;
    private int activeId = -1;

    internal ImmediateGui(Runtime runtime) => this.runtime = runtime;

    public GuiStyle LabelStyle { get; } = new();
    public GuiStyle ButtonStyle { get; } = new() { Alignment = TextAnchor.MiddleCenter };

    /// <summary>What was drawn in the last GUI pass, in call order.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    public void Label(Rect rect, string text, GuiStyle? style = null) =>
        commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text ?? "", style ?? LabelStyle, false, false));

    /// <summary>Draws a button; true in the frame it is clicked (pressed and released inside it).</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        int id = nextId++;
        controls.Add(rect);
        var input = runtime.Input;
        bool inside = rect.Contains(ToGui(input.PointerPosition));
        if (input.PointerPressed && inside) activeId = id;
        bool clicked = false;
        if (input.PointerReleased && activeId == id)
        {
            clicked = inside;
            activeId = -1;
        }
        commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text ?? "", style ?? ButtonStyle, inside, activeId == id && input.PointerHeld));
        return clicked;
    }

    /// <summary>True when a control drawn in the last GUI pass covers the screen point (origin bottom-left).</summary>
    public bool HasControlAt(Vector2 screen)
    {
        var p = ToGui(screen);
        foreach (var r in controls)
            if (r.Contains(p)) return true;
        return false;
    }

    private Vector2 ToGui(Vector2 screen) => new(screen.X, runtime.Screen.Height - screen.Y);

    internal void BeginFrame()
    {
        commands.Clear();
        controls.Clear();
        nextId = 0;
    }

    internal void EndFrame()
    {
        if (activeId >= nextId) activeId = -1;
        if (!runtime.Input.PointerHeld && !runtime.Input.PointerReleased) activeId = -1;
    }
}
