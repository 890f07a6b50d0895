using RlColor = Raylib_cs.Color;

namespace MergeRing.Engine.Desktop;

/// <summary>The engine's float colours as the window library's byte colours.</summary>
internal static class ColorConversion
{
    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
