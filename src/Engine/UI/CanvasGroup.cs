namespace MergeRing.Engine;

/// <summary>
/// Fades, locks or lets clicks through a whole subtree: <see cref="Alpha"/> multiplies the alpha of
/// every graphic below, <see cref="Interactable"/> false disables every button and input below, and
/// <see cref="BlocksRaycasts"/> false makes the subtree invisible to pointer hit tests. Groups nest:
/// alphas multiply and either flag off anywhere above wins.
/// </summary>
public sealed class CanvasGroup : Component
{
    private bool interactable = true;


    public float Alpha { get; set; } = 1;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            Selectable.RefreshSubtree(Transform);
        }
    }

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of every enabled group on this object and above it.</summary>
    public static float AlphaOf(Transform t)
    {
        float alpha = 1;
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g) alpha *= g.Alpha;
        return alpha;
    }

    /// <summary>False when an enabled group on this object or above it is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }

    internal override void EngineEnable() => Selectable.RefreshSubtree(Transform);
    internal override void EngineDisable() => Selectable.RefreshSubtree(Transform);
}
