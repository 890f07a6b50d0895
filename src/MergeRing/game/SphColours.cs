/// <summary>
/// Colours for numbers beyond the scene's colour table: hues a golden angle apart, deep enough that
/// the white number on the ball stays legible, each with a little more gloss than the last.
/// </summary>
public static class SphColours
{
    private const float GOLDEN_ANGLE = 137.50777f;
    private const float MAX_LUMA = 0.55f;

    public static Material extraMaterial(int index)
    {
        float hue = (index * GOLDEN_ANGLE + 20f) % 360f;
        float value = index % 2 == 0 ? 0.78f : 0.62f;
        var c = fromHsv(hue, 0.78f, value);
        // Yellows and greens are bright at any value; darken them until white reads on them.
        float luma = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        if (luma > MAX_LUMA) c = new Color(c.R * MAX_LUMA / luma, c.G * MAX_LUMA / luma, c.B * MAX_LUMA / luma);
        return new Material(c) { Gloss = Math.Min(0.95f, 0.6f + 0.03f * index) };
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
