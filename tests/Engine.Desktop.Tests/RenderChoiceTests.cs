/*
 * Checks two choices made from plain values, without opening a window: GlRenderer.IsSoftware
 * judges the OpenGL renderer string, and SphereDetail.LevelFor turns a radius in pixels into an
 * index into SphereDetail.Levels.
 */
namespace MergeRing.Engine.Desktop.Tests;

/// <summary>Choices the renderer makes from what it learns of the machine and the screen.</summary>
public class RenderChoiceTests
{
    /// <summary>
    /// The radeonsi row names LLVM and is still a GPU, so "LLVM" alone must not decide; an empty or
    /// null name counts as a GPU.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_gpus(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    [Theory]
    [InlineData(25f, 16)]  // a ball 50 pixels across
    [InlineData(30f, 16)]
    [InlineData(5f, 8)]
    [InlineData(60f, 24)]
    [InlineData(200f, 48)]
    [InlineData(float.MaxValue, 48)]
    public void A_sphere_gets_the_segments_its_screen_size_needs(float radiusPixels, int segments) =>
        Assert.Equal(segments, SphereDetail.Levels[SphereDetail.LevelFor(radiusPixels)]);

    [Fact]
    public void No_chosen_sphere_outline_strays_more_than_the_tolerance_unless_at_the_finest_level()
    {
        for (float r = 1; r < 400; r += 0.5f)
        {
            int level = SphereDetail.LevelFor(r);
            int n = SphereDetail.Levels[level];
            // The gap between the circle and the middle of a polygon's side: for radius 25, 16
            // segments miss by about 0.48 pixels and 8 by about 1.9.
            float miss = r * (1 - MathF.Cos(MathF.PI / n));
            Assert.True(miss <= SphereDetail.TolerancePixels || level == SphereDetail.Levels.Length - 1, $"radius {r}: {n} segments miss by {miss}");
            // The level must also be the cheapest that will do, so the next coarser one has to
            // exceed the tolerance; level 0 has none below it.
            if (level > 0)
            {
                int coarser = SphereDetail.Levels[level - 1];
                Assert.True(r * (1 - MathF.Cos(MathF.PI / coarser)) > SphereDetail.TolerancePixels, $"radius {r}: {coarser} segments would do");
            }
        }
    }
}
