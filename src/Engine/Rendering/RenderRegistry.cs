namespace MergeRing.Engine;

/// <summary>
/// What a backend draws: the enabled cameras, lights, meshes, particle effects and 3D labels, in
/// the order they were enabled. The engine keeps these lists; it never draws.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> meshes = new();
    private readonly List<ParticleEffect> effects = new();
    private readonly List<TextLabel3D> labels = new();
    private int effectSeeds;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<MeshRenderer> Meshes => meshes;
    public IReadOnlyList<ParticleEffect> Effects => effects;
    public IReadOnlyList<TextLabel3D> Labels => labels;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.GameObject.CompareTag("MainCamera")) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal int NextEffectSeed() => ++effectSeeds * 7919;

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(MeshRenderer m) => meshes.Add(m);
    internal void Remove(MeshRenderer m) => meshes.Remove(m);
    internal void Add(ParticleEffect e) => effects.Add(e);
    internal void Remove(ParticleEffect e) => effects.Remove(e);
    internal void Add(TextLabel3D l) => labels.Add(l);
    internal void Remove(TextLabel3D l) => labels.Remove(l);

    internal void StepParticles(float dt)
    {
        for (int i = 0; i < effects.Count; i++) effects[i].Simulate(dt);
    }
}
