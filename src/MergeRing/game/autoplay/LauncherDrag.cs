/// <summary>
/// The screen points of a shot dragged as a player would: from just inside the ring towards the
/// aim and released there. Both ends lie inside the ring and clear of the waiting ball, so the
/// pointer ray meets the platform. The autoplayer and the scenario runner shoot this way.
/// </summary>
public static class LauncherDrag
{
    private const float PRESS_RADIUS = 0.9f;
    private const float AIM_RADIUS = 1.3f;

    /// <summary>Pointer moves between the press and the release.</summary>
    public const int MOVES = 4;

    /// <summary>Where the press and the release of a shot at <paramref name="angle"/> degrees from +x towards +z fall, around <paramref name="centre"/>.</summary>
    public static (Vector2 from, Vector2 to) points(Camera cam, Vector3 centre, float angle)
    {
        float a = angle % 360f * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        return (screen(cam, centre + dir * PRESS_RADIUS), screen(cam, centre + dir * AIM_RADIUS));
    }

    /// <summary>A world position as the pointer's screen position.</summary>
    public static Vector2 screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
