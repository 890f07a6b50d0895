namespace MergeRing.Engine;

/// <summary>A shape that ray casts can hit while its object is active and it is enabled.</summary>
public abstract class Collider : Component
{

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    internal override void EngineEnable() => Runtime.Physics.Add(this);
    internal override void EngineDisable() => Runtime.Physics.Remove(this);

    /// <summary>Distance along <paramref name="ray"/> to the first surface point, if it hits.</summary>
    public abstract bool Raycast(Ray ray, out float distance);
}

/// <summary>A sphere; its world radius follows the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override bool Raycast(Ray ray, out float distance)
    {
        distance = 0;
        Vector3 centre = Transform.TransformPoint(Center);
        float r = WorldRadius;
        Vector3 oc = ray.Origin - centre;
        float b = Vector3.Dot(oc, ray.Direction);
        float c = oc.LengthSquared() - r * r;
        float disc = b * b - c;
        if (disc < 0) return false;
        float sqrt = MathF.Sqrt(disc);
        float t = -b - sqrt;
        if (t < 0) t = -b + sqrt;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}

/// <summary>An oriented box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, out float distance)
    {
        distance = 0;
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        Vector3 o = Vector3.Transform(ray.Origin, toLocal) - Center;
        Vector3 d = Vector3.TransformNormal(ray.Direction, toLocal);
        Vector3 half = Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = half[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        float tLocal = tMin >= 0 ? tMin : tMax;
        // Local and world parameters differ under scale: measure the hit point in world space.
        Vector3 localHit = o + d * tLocal + Center;
        Vector3 worldHit = Transform.TransformPoint(localHit);
        distance = Vector3.Distance(ray.Origin, worldHit);
        return true;
    }
}
