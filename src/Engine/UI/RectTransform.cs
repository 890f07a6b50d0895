namespace MergeRing.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed inside its parent's rectangle by anchors,
/// pivot, anchored position and size. Canvas units, origin bottom-left, y up.
/// <para>
/// The anchors are fractions of the parent's rectangle; when they differ the rectangle stretches
/// with the parent and <see cref="SizeDelta"/> is what it adds to the stretched size. The anchored
/// position is where the pivot sits relative to the anchor point (the anchors interpolated by the
/// pivot). The local position of the underlying <see cref="Transform"/> follows from these, so world
/// positions, rotations, scales and tweens of either kind all apply; a direct write to the position
/// is read back as a new anchored position.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchoredPosition;

    // The local position this rectangle last wrote or read; a different value means someone moved
    // the transform directly and the anchored position must be derived again.
    private Vector3 syncedLocal;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => ChangeLayout(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => ChangeLayout(ref anchorMax, value);
    }

    /// <summary>The point of the rectangle, as fractions of its size, that it is placed, scaled and rotated by.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => ChangeLayout(ref pivot, value);
    }

    /// <summary>Size beyond the stretched anchors (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => ChangeLayout(ref sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromLocal(); return anchoredPosition; }
        set { anchoredPosition = value; ApplyToLocal(); }
    }

    /// <summary>The rectangle's size: the parent's size between the anchors plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => ParentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets anchors and pivot in one step (one re-layout of the subtree).</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2? newPivot = null)
    {
        BeginLayoutChange();
        anchorMin = min;
        anchorMax = max;
        if (newPivot.HasValue) pivot = newPivot.Value;
        EndLayoutChange();
    }

    /// <summary>Makes the rectangle exactly <paramref name="size"/> under its current anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize * (anchorMax - anchorMin);

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public void FillParent(float inset = 0)
    {
        BeginLayoutChange();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2 * inset);
        anchoredPosition = Vector2.Zero;
        EndLayoutChange();
    }

    /// <summary>
    /// Writes the four corners in world space (for a screen-space canvas, screen pixels) in the
    /// order bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The centre of the rectangle in world space (screen pixels on a screen-space canvas).</summary>
    public Vector3 WorldCenter => Vector3.Transform(new Vector3(Rect.Center, 0), LocalToWorld);

    /// <summary>
    /// Maps a screen point (origin bottom-left) into this rectangle's local space through the x/y
    /// part of its world matrix. False when the rectangle is scaled flat and covers no area.
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var m = LocalToWorld;
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        float dx = screen.X - m.M41, dy = screen.Y - m.M42;
        local = new Vector2((m.M22 * dx - m.M21 * dy) / det, (m.M11 * dy - m.M12 * dx) / det);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle as drawn (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>Places and sizes a root rectangle directly in world units (used by canvases).</summary>
    internal void SetWorldLayout(Vector3 position, Vector2 size, float scale)
    {
        BeginLayoutChange();
        anchorMin = anchorMax = pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size - ParentSize * (anchorMax - anchorMin);
        Rotation = Quaternion.Identity;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1 / NonZero(parentScale.Z));
        Position = position;
        syncedLocal = LocalPosition;
        anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
        EndLayoutChange();
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        // Kept in place (the local position is untouched): keep the anchored position under the new parent.
        // Moved to keep its world position: derive the anchored position from where it landed.
        if (LocalPosition == syncedLocal) ApplyToLocal();
        else SyncFromLocal();
        ApplyDescendants(this);
        Selectable.RefreshSubtree(this);
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>The anchor point in the parent's local space: the anchors interpolated by the pivot.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        return pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    private void SyncFromLocal()
    {
        var local = LocalPosition;
        if (local == syncedLocal) return;
        anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        syncedLocal = local;
    }

    private void ApplyToLocal()
    {
        var reference = AnchorReference();
        var local = new Vector3(reference + anchoredPosition, LocalPosition.Z);
        if (local != LocalPosition) LocalPosition = local;
        syncedLocal = local;
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        BeginLayoutChange();
        field = value;
        EndLayoutChange();
    }

    // A change of anchors, pivot or size moves the anchor points of the whole subtree: every
    // rectangle below captures its anchored position first and is placed again afterwards.
    private void BeginLayoutChange()
    {
        SyncFromLocal();
        SyncDescendants(this);
    }

    private void EndLayoutChange()
    {
        ApplyToLocal();
        ApplyDescendants(this);
    }

    private static void SyncDescendants(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform r) r.SyncFromLocal();
            SyncDescendants(children[i]);
        }
    }

    private static void ApplyDescendants(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform r) r.ApplyToLocal();
            ApplyDescendants(children[i]);
        }
    }
}
