namespace MergeRing.Engine;

/// <summary>Tints a selectable's target graphic takes in each state (multiplied with its colour).</summary>
public readonly record struct ColorBlock(Color Normal, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the widgets a player operates (buttons, text inputs, dropdowns). It is interactable when
/// its own flag is set and no canvas group above forbids it, and it tints its
/// <see cref="TargetGraphic"/> (by default the graphic on its own object) for pressed and disabled.
/// A widget that is not interactable still blocks the pointer: a click on it never falls through.
/// </summary>
public abstract class Selectable : Component
{
    private bool interactable = true;
    private bool groupsAllow = true;
    private bool pressed;
    private Graphic? targetGraphic;
    private bool targetAssigned;
    private ColorBlock colors = ColorBlock.Default;


    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) pressed = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic that shows this widget's state.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // Until one is assigned, the graphic on the same object, which may be added after the widget.
            if (!targetAssigned && targetGraphic == null && GameObject != null) targetGraphic = GetComponent<Graphic>();
            return targetGraphic;
        }
        set
        {
            if (targetGraphic != null && targetGraphic != value) targetGraphic.StateTint = Color.White;
            targetGraphic = value;
            targetAssigned = true;
            ApplyTint();
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; ApplyTint(); }
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a UI object (GameObject.CreateUi).");

    /// <summary>True while the pointer that went down on this widget is held.</summary>
    public bool IsPressed => pressed;

    /// <summary>Own flag and every canvas group above allow interaction, and the widget is enabled on an active object.</summary>
    public bool IsInteractable() => interactable && groupsAllow && IsActiveAndEnabled;

    protected void SetPressed(bool value)
    {
        if (pressed == value) return;
        pressed = value;
        ApplyTint();
    }

    internal void RefreshGroups()
    {
        groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        if (!groupsAllow) pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.StateTint = !(interactable && groupsAllow) ? colors.Disabled : pressed ? colors.Pressed : colors.Normal;
    }

    /// <summary>Re-reads canvas group permissions of every selectable in a subtree.</summary>
    internal static void RefreshSubtree(Transform root)
    {
        var components = root.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable s) s.RefreshGroups();
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) RefreshSubtree(children[i]);
    }

    internal override void EngineEnable() => RefreshGroups();

    internal override void EngineDisable()
    {
        pressed = false;
        ApplyTint();
        var ui = Runtime.Ui;
        if (ui.Events.Selected == GameObject) ui.Events.SetSelected(null);
    }

    /// <summary>Called by the event system when this widget becomes the selected one.</summary>
    protected internal virtual void OnSelect() { }

    /// <summary>Called by the event system when another object (or none) becomes selected.</summary>
    protected internal virtual void OnDeselect() { }
}
