/*
 * Measures the curve once, then treats eased progress as distance along it. After Setup,
 * CaptureStart or SwapForFrom reads the subject's position and has Prepare build the points and a
 * table of running lengths. Apply needs that table to turn a distance into a curve parameter,
 * which Sample turns into a position.
 */
namespace MergeRing.Engine;

/// <summary>
/// Moves a value along a Catmull-Rom curve that starts at the captured position and passes through
/// every waypoint, at constant speed along the curve.
/// </summary>
internal sealed class PathTween : TweenEntry
{
    private const int SamplesPerSegment = 16;
    private Transform subject = null!;
    private bool local;
    private Vector3[] waypoints = [];
    private Vector3[] points = [];
    private float[] cumulative = [];

    internal void Setup(Transform subject, bool local, Vector3[] waypoints, float duration)
    {
        if (waypoints.Length == 0) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        this.subject = subject;
        this.local = local;
        // Copied so that later changes to the caller's array don't alter the path.
        this.waypoints = (Vector3[])waypoints.Clone();
        Duration = Math.Max(0, duration);
    }

    private Vector3 Current => local ? subject.LocalPosition : subject.Position;

    private void Write(Vector3 value)
    {
        if (local) subject.LocalPosition = value;
        else subject.Position = value;
    }

    protected override void Clear()
    {
        subject = null!;
        waypoints = points = [];
        cumulative = [];
    }

    protected override void CaptureStart() => Prepare(Current, waypoints);

    /// <summary>
    /// Runs the path backwards to the current position: from C with waypoints A, B the points
    /// become B, A, C.
    /// </summary>
    protected override void SwapForFrom()
    {
        var reversed = new Vector3[waypoints.Length + 1];
        reversed[0] = Current;
        for (int i = 0; i < waypoints.Length; i++) reversed[i + 1] = waypoints[i];
        Array.Reverse(reversed);
        Prepare(reversed[0], reversed.AsSpan(1).ToArray());
    }

    private void Prepare(Vector3 start, Vector3[] through)
    {
        points = new Vector3[through.Length + 1];
        points[0] = start;
        through.CopyTo(points, 1);
        int segments = points.Length - 1;
        // Entry 0 stays 0 and the rest add up chord lengths; two waypoints make 2 segments and 33
        // entries.
        cumulative = new float[segments * SamplesPerSegment + 1];
        Vector3 previous = points[0];
        for (int i = 1; i < cumulative.Length; i++)
        {
            Vector3 p = Sample((float)i / (cumulative.Length - 1));
            cumulative[i] = cumulative[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    protected override void Apply(float eased)
    {
        float total = cumulative[^1];
        if (total <= 0) { Write(points[^1]); return; }
        float target = eased * total;
        // Finds the interval around the target: if entries 1 and 2 hold 1 and 3, target 2 gives hi
        // = 2, local = 0.5 and u = 1.5 intervals.
        int hi = Array.BinarySearch(cumulative, target);
        if (hi < 0) hi = ~hi;
        hi = Math.Clamp(hi, 1, cumulative.Length - 1);
        float span = cumulative[hi] - cumulative[hi - 1];
        float local = span <= 0 ? 0 : (target - cumulative[hi - 1]) / span;
        float u = (hi - 1 + local) / (cumulative.Length - 1);
        Write(Sample(u));
    }

    /// <summary>The curve at parameter <paramref name="u"/> in 0..1, spread evenly over the segments.</summary>
    private Vector3 Sample(float u)
    {
        int segments = points.Length - 1;
        // Eased values outside 0..1 are held at the path's ends here.
        float scaled = Math.Clamp(u, 0, 1) * segments;
        // At u = 1 the cap keeps the last segment, with t = 1.
        int i = Math.Min((int)scaled, segments - 1);
        float t = scaled - i;
        Vector3 p1 = points[i], p2 = points[i + 1];
        // An end point has no outer neighbour, so one is mirrored; a single waypoint gives a
        // straight line.
        Vector3 p0 = i > 0 ? points[i - 1] : p1 + (p1 - p2);
        Vector3 p3 = i + 2 < points.Length ? points[i + 2] : p2 + (p2 - p1);
        return CatmullRom(p0, p1, p2, p3, t);
    }

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the bend.
    /// </summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }
}
