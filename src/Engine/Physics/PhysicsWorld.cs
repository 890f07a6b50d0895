/*
 * Colliders join a flat list when enabled and leave it when disabled; a ray cast scans that list
 * linearly and keeps the closest hit.
 */
namespace MergeRing.Engine;

/// <summary>The enabled colliders of a runtime, for ray casts.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();

    internal void Add(Collider c) => colliders.Add(c);
    internal void Remove(Collider c) => colliders.Remove(c);

    public int Count => colliders.Count;

    /// <summary>The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        // Starting at the limit lets one comparison enforce both range and nearness.
        float best = maxDistance;
        Collider? bestCollider = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.GameObject.IsDestroying) continue;
            // Ties go to the later collider: distances 5, 3, 3 pick the third. A hit exactly at
            // the limit counts.
            if (c.Raycast(ray, out float d) && d <= best)
            {
                best = d;
                bestCollider = c;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, ray.GetPoint(best), best);
        return true;
    }
}
