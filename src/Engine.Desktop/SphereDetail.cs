namespace MergeRing.Engine.Desktop;

/// <summary>
/// How finely a sphere is divided for the size it has on the screen: the fewest segments whose
/// outline strays from the true circle by at most <see cref="TolerancePixels"/>. A 16-segment sphere
/// is round up to about 60 pixels across; the finest level serves anything larger.
/// </summary>
internal static class SphereDetail
{
    /// <summary>Segments (rings and slices alike) of each level, coarsest first.</summary>
    public static readonly int[] Levels = [8, 12, 16, 24, 32, 48];

    public const float TolerancePixels = 0.6f;

    /// <summary>The level for a sphere whose radius on the screen is <paramref name="radiusPixels"/>.</summary>
    public static int LevelFor(float radiusPixels)
    {
        for (int i = 0; i < Levels.Length; i++)
        {
            // A polygon of n sides around a circle of radius r misses it by r (1 - cos(pi / n)) at most.
            float miss = radiusPixels * (1 - MathF.Cos(MathF.PI / Levels[i]));
            if (miss <= TolerancePixels) return i;
        }
        return Levels.Length - 1;
    }
}
