namespace MergeRing.Engine;

/// <summary>
/// Position, rotation and scale of an object and its place in the tree. Children are ordered; a
/// child's <see cref="SiblingIndex"/> is its position in that order. World values are derived from
/// the parent chain and cached until a local value somewhere above changes.
/// Coordinates are right-handed with y up; a camera looks along its local -z.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRotation;
    private bool worldDirty = true;
    // The world matrix's inverse, computed when first asked for after the matrix changed (a child
    // placed in world space every frame asks for its parent's once, not once per child).
    private Matrix4x4 worldInverse;
    private bool inverseStale = true;


    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return worldMatrix; }
    }

    public Vector3 Position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    /// <summary>World scale as the product of local scales up the chain (rotation shear ignored).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>The inverse of <see cref="LocalToWorld"/> (not a number where that has none).</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (inverseStale)
            {
                Matrix4x4.Invert(worldMatrix, out worldInverse);
                inverseStale = false;
            }
            return worldInverse;
        }
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the object so that its forward (-z) points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        Vector3 dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public int SiblingIndex
    {
        get => parent == null ? Runtime.Lifecycle.RootIndex(this) : parent.children.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    /// <summary>Moves this transform within its parent's children; the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent == null ? Runtime.Lifecycle.roots : parent.children;
        int current = list.IndexOf(this);
        if (current < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == current) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Re-parents the transform as the last child of <paramref name="newParent"/> (null makes it a root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself or of its own descendant.");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var lifecycle = Runtime.Lifecycle;
        if (parent == null) lifecycle.roots.Remove(this);
        else parent.children.Remove(this);

        parent = newParent;
        if (parent == null) lifecycle.roots.Add(this);
        else parent.children.Add(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        OnParentChanged();
        lifecycle.RefreshActive(GameObject);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a descendant by a slash-separated path of child names, e.g. "Back/TopBar/Title".</summary>
    public Transform? Find(string path)
    {
        Transform? node = this;
        int start = 0;
        while (node != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0) node = node.FindChild(segment);
            if (slash < 0) break;
            start = slash + 1;
        }
        return node == this && path.Length > 0 ? null : node;
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in children)
            if (!child.GameObject.IsDestroyed && name.SequenceEqual(child.GameObject.Name)) return child;
        return null;
    }

    protected virtual void OnParentChanged() { }
    protected virtual void OnSiblingOrderChanged() { }

    internal void DetachForDestroy()
    {
        if (parent == null) Runtime.Lifecycle.roots.Remove(this);
        else parent.children.Remove(this);
        parent = null;
    }

    protected void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var child in children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.LocalToWorld;
            worldRotation = Quaternion.Concatenate(localRotation, parent.Rotation);
        }
        worldDirty = false;
        inverseStale = true;
    }
}
