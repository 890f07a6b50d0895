/// <summary>
/// Keeps the whole ring in view between the HUD's top and bottom bands, whatever the window's
/// shape and the field of view: the camera keeps its downward tilt and moves along its view line
/// (and slides along z to centre the ring in the free band). The bands are screen fractions, grown
/// to the HUD's own rows when it names them: the bottom row rises above the advert banner, and the
/// ring stays clear of it. It recomputes only when the screen size, the field of view or a row's
/// edge on screen changes.
/// </summary>
public sealed class CameraRig : Component
{
    /// <summary>Tilt of the view below the horizon, in degrees.</summary>
    public const float PITCH = 62f;

    /// <summary>Unit vector from the board towards the camera.</summary>
    public static readonly Vector3 TowardCamera = new(0, MathF.Sin(PITCH * MathUtil.Deg2Rad), MathF.Cos(PITCH * MathUtil.Deg2Rad));

    /// <summary>A rotation whose local +z faces the camera and whose local +y is the screen's up.</summary>
    public static readonly Quaternion FacingCamera = MathUtil.LookRotation(-TowardCamera, new Vector3(0, MathF.Cos(PITCH * MathUtil.Deg2Rad), -MathF.Sin(PITCH * MathUtil.Deg2Rad)));

    /// <summary>Radius the view must hold: the widest ring plus a ball and a margin.</summary>
    public float boardRadius = 3.4f + 0.55f;

    /// <summary>Height of the ball tops, which must stay in view too.</summary>
    public float boardTop = 0.9f;

    /// <summary>Screen fractions kept free for the HUD: above, below and on each side.</summary>
    public float topBand = 0.2f, bottomBand = 0.17f, sideBand = 0.02f;

    /// <summary>The HUD's top and bottom rows on a screen-space canvas; the ring stays between them.</summary>
    public RectTransform? topRow, bottomRow;

    private Camera? _cam;
    private int _width, _height;
    private float _low, _high;
    private float _fov;

    protected override void Awake() => _cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_cam == null) return;
        var screen = Runtime.Screen;
        var (low, high) = bands();
        if (screen.Width == _width && screen.Height == _height && _cam.FieldOfView == _fov && low == _low && high == _high) return;
        _width = screen.Width;
        _height = screen.Height;
        _fov = _cam.FieldOfView;
        fit();
    }

    // What a fit depends on, and where it put the camera. Every game of a simulation or a test opens
    // the same screen, so the search below runs once per process rather than once per game.
    private readonly record struct FitKey(int Width, int Height, float Fov, float Low, float High, float Radius, float Top, float Side);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FitKey, (float Distance, float CentreZ)> Fitted = new();

    /// <summary>Places the camera for the current screen and field of view.</summary>
    public void fit()
    {
        if (_cam == null) return;
        (_low, _high) = bands();
        var key = new FitKey(Runtime.Screen.Width, Runtime.Screen.Height, _cam.FieldOfView, _low, _high, boardRadius, boardTop, sideBand);
        if (!Fitted.TryGetValue(key, out var fitted))
        {
            fitted = search();
            // A window being resized by hand makes a new size every frame; those are not worth keeping.
            if (Fitted.Count < 64) Fitted.TryAdd(key, fitted);
        }
        place(fitted.Distance, fitted.CentreZ);
    }

    // Distance along the view line and z of the view target that hold the board in the free band.
    private (float Distance, float CentreZ) search()
    {
        float centreZ = 0;
        float distance = 12;
        // Distance and centring depend on each other a little; three rounds settle both.
        for (int round = 0; round < 3; round++)
        {
            float lo = 2, hi = 80;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) / 2;
                place(mid, centreZ);
                if (fits(out _)) hi = mid;
                else lo = mid;
            }
            distance = hi;
            place(distance, centreZ);
            fits(out float offset);
            centreZ -= offset;
        }
        return (distance, centreZ);
    }

    // The free band in screen pixels: the screen fractions, grown to the HUD's rows.
    private (float Low, float High) bands()
    {
        float h = Runtime.Screen.Height;
        float low = MathF.Max(bottomBand * h, bottomRow != null ? edge(bottomRow, top: true) : 0);
        float high = MathF.Min((1 - topBand) * h, topRow != null ? edge(topRow, top: false) : h);
        return (low, high);
    }

    // The top or bottom edge of a row in screen pixels, as laid out: the edge's two corners, placed
    // as GetWorldCorners places them (only those two: this runs every frame).
    private static float edge(RectTransform row, bool top)
    {
        var r = row.Rect;
        var m = row.LocalToWorld;
        float y = top ? r.YMax : r.Y;
        float left = Vector3.Transform(new Vector3(r.X, y, 0), m).Y;
        float right = Vector3.Transform(new Vector3(r.XMax, y, 0), m).Y;
        return top ? MathF.Max(left, right) : MathF.Min(left, right);
    }

    private void place(float distance, float centreZ)
    {
        var target = new Vector3(0, 0, centreZ);
        Transform.Position = target + TowardCamera * distance;
        Transform.LookAt(target);
    }

    // True when every sampled point of the board projects inside the free band; offset is the
    // z shift that would centre the board vertically in that band.
    private bool fits(out float offset)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        float nearZ = 0, farZ = 0;
        const int samples = 48;
        for (int i = 0; i < samples; i++)
        {
            float a = MathF.Tau * i / samples;
            for (int level = 0; level < 2; level++)
            {
                var p = new Vector3(boardRadius * MathF.Cos(a), level == 0 ? 0 : boardTop, boardRadius * MathF.Sin(a));
                var s = _cam!.WorldToScreenPoint(p);
                minX = MathF.Min(minX, s.X);
                maxX = MathF.Max(maxX, s.X);
                if (s.Y < minY) { minY = s.Y; nearZ = p.Z; }
                if (s.Y > maxY) { maxY = s.Y; farZ = p.Z; }
            }
        }
        float w = Runtime.Screen.Width;
        float bandLow = _low, bandHigh = _high;
        // Screen y grows towards far z: moving the view target by dz slides the board on screen.
        float pixelsPerUnit = (maxY - minY) / MathF.Max(0.001f, nearZ - farZ);
        offset = ((minY + maxY) / 2 - (bandLow + bandHigh) / 2) / MathF.Max(0.001f, pixelsPerUnit);
        return minX >= sideBand * w && maxX <= (1 - sideBand) * w && minY >= bandLow && maxY <= bandHigh;
    }
}
