/// <summary>
/// Colours for numbers beyond the scene's colour table: hues a golden angle apart, deep enough that
/// the white number on the ball stays legible, each with a little more gloss than the last.
/// </summary>
public static class SphColours
{
    private const float GOLDEN_ANGLE = 137.50777f;

    public static Material extraMaterial(int index)
    {
        float hue = (index * GOLDEN_ANGLE + 20f) % 360f;
        float value = index % 2 == 0 ? 0.78f : 0.62f;
        return new Material(fromHsv(hue, 0.78f, value)) { Gloss = Math.Min(0.95f, 0.6f + 0.03f * index) };
    }

    /// <summary>A colour from hue (degrees), saturation and value in 0..1.</summary>
    public static Color fromHsv(float hue, float saturation, float value)
    {
        float c = value * saturation;
        float h = (hue % 360f + 360f) % 360f / 60f;
        float x = c * (1 - MathF.Abs(h % 2 - 1));
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        float m = value - c;
        return new Color(r + m, g + m, b + m);
    }
}
