namespace MergeRing.Engine;

/// <summary>
/// A template object: a builder that makes a fresh copy on demand. Copies are built inside a build,
/// so all their components exist and are wired before any of them wakes.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Runtime, Transform?, GameObject> build;

    public Prefab(string name, Func<Runtime, Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent?.Runtime ?? Runtime.Current, parent);

    public GameObject Instantiate(Runtime runtime, Transform? parent)
    {
        using (runtime.Build()) return build(runtime, parent);
    }

    public override string ToString() => Name;
}
