namespace MergeRing.Engine.Desktop.Tests;

/// <summary>
/// The UI's glyph atlases per pixel size: built only for sizes that stay, bounded in number, and
/// released (their textures unloaded) once unused, however fast the frames come.
/// </summary>
public class AtlasSizesTests
{
    private sealed class FakeAtlas(int size)
    {
        public int Size { get; } = size;
        public bool Released { get; set; }
    }

    /// <summary>A UI renderer's frames against a fake rasteriser that counts what is alive.</summary>
    private sealed class Window
    {
        public readonly List<FakeAtlas> Alive = new();
        public readonly AtlasSizes<FakeAtlas> Sizes;
        public double Now;
        public int Version = 1;
        public long Released;

        public Window()
        {
            Sizes = new AtlasSizes<FakeAtlas>(size =>
            {
                var a = new FakeAtlas(size);
                Alive.Add(a);
                return a;
            }, a =>
            {
                Assert.False(a.Released, $"the atlas of size {a.Size} was released twice");
                a.Released = true;
                Released++;
                Alive.Remove(a);
            });
        }

        /// <summary>One frame drawing text at each of <paramref name="sizes"/>; what each was drawn with.</summary>
        public FakeAtlas[] Frame(double seconds, params int[] sizes)
        {
            Now += seconds;
            Sizes.BeginFrame(Now);
            var used = sizes.Select(s => Sizes.Get(s, Version)).ToArray();
            Assert.All(used, a => Assert.False(a.Released, $"text was drawn with the released atlas of size {a.Size}"));
            Sizes.EndFrame(Version);
            Assert.Equal(Alive.Count, Sizes.Count);
            return used;
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(400)] // uncapped: 12 frames are 30 ms, and the size must still stay 0.2 s
    public void A_size_gets_its_own_atlas_once_it_has_stayed_twelve_frames_and_a_fifth_of_a_second(int fps)
    {
        var w = new Window();
        w.Frame(1.0 / fps, 20);
        int frames = 0;
        while (w.Frame(1.0 / fps, 20, 40).Last().Size != 40) frames++;
        Assert.True(frames >= AtlasSizes<FakeAtlas>.SettleFrames, $"built after {frames} frames");
        Assert.InRange(frames / (double)fps, AtlasSizes<FakeAtlas>.SettleSeconds, AtlasSizes<FakeAtlas>.SettleSeconds + 3.0 / fps + 12.0 / fps);
        Assert.Equal(2, w.Sizes.Count);
    }

    private static int Pulse(double t) => 45 + (int)MathF.Round(15 * MathF.Sin((float)(t * 2 * Math.PI)));

    [Fact]
    public void A_label_pulsing_at_uncapped_frames_gets_no_atlas_for_the_sizes_it_passes()
    {
        var w = new Window();
        // Ten minutes at 400 frames a second of a steady title and a button pulsing between 30 and 60
        // pixels once a second: each size lasts 12 frames or more, and the sizes come back every
        // second, so atlases built for them would never be released.
        const double dt = 1 / 400.0;
        for (int f = 0; f < 400 * 600; f++)
        {
            var used = w.Frame(dt, 24, Pulse(f * dt));
            if (f > 400) Assert.Equal(24, used[0].Size);
        }
        Assert.InRange(w.Sizes.Built, 1, 4);
        Assert.InRange(w.Sizes.Count, 1, 4);
    }

    [Fact]
    public void Text_in_ever_new_sizes_keeps_the_atlases_bounded_and_releases_every_one_it_drops()
    {
        var w = new Window();
        // A counter whose size steps through every size, a second each, three times over, beside
        // the pulsing button: the Window checks every frame that what is alive is what is counted.
        const double dt = 1 / 400.0;
        const int span = AtlasSizes<FakeAtlas>.MaxSize - AtlasSizes<FakeAtlas>.MinSize + 1;
        int peak = 0;
        for (int f = 0; f < 400 * 3 * span; f++)
        {
            double t = f * dt;
            var used = w.Frame(dt, 24, Pulse(t), AtlasSizes<FakeAtlas>.MinSize + (int)t % span);
            peak = Math.Max(peak, w.Sizes.Count);
        }
        Assert.Equal(AtlasSizes<FakeAtlas>.Capacity, peak);
        Assert.True(w.Sizes.Built > 2 * span, $"only {w.Sizes.Built} atlases were built");
        Assert.Equal(w.Sizes.Built - w.Alive.Count, w.Released);
    }

    [Fact]
    public void Atlases_unused_for_long_are_released_and_those_in_use_kept()
    {
        var w = new Window();
        for (int f = 0; f < 60; f++) w.Frame(1 / 60.0, 18, 32, 64);
        Assert.Equal(3, w.Sizes.Count);
        for (int f = 0; f < 60 * 11; f++) w.Frame(1 / 60.0, 32);
        Assert.Equal([32], w.Alive.Select(a => a.Size));
        // At uncapped frames the 600 frames pass in 1.5 s: the atlas waits its ten seconds all the same.
        for (int f = 0; f < 60; f++) w.Frame(1 / 60.0, 18);
        for (int f = 0; f < 2000; f++) w.Frame(1 / 400.0, 32);
        Assert.Contains(18, w.Alive.Select(a => a.Size));
        for (int f = 0; f < 2400; f++) w.Frame(1 / 400.0, 32);
        Assert.Equal([32], w.Alive.Select(a => a.Size));
    }

    [Fact]
    public void More_sizes_on_one_screen_than_the_capacity_share_the_nearest_atlases()
    {
        var w = new Window();
        int[] many = Enumerable.Range(0, AtlasSizes<FakeAtlas>.Capacity + 8).Select(i => 10 + 4 * i).ToArray();
        FakeAtlas[] used = [];
        for (int f = 0; f < 600; f++) used = w.Frame(1 / 60.0, many);
        Assert.Equal(AtlasSizes<FakeAtlas>.Capacity, w.Sizes.Count);
        Assert.All(used, a => Assert.Contains(a, w.Alive));
        Assert.Equal(AtlasSizes<FakeAtlas>.Capacity, w.Sizes.Built);
    }

    [Fact]
    public void A_grown_glyph_set_rebuilds_the_atlases_in_use_in_their_place()
    {
        var w = new Window();
        for (int f = 0; f < 30; f++) w.Frame(1 / 60.0, 20, 40);
        var before = w.Alive.ToArray();
        w.Version++;
        // The stale atlas serves its own size until the rebuilt one is in, the next frame.
        Assert.Equal([20, 40], w.Frame(1 / 60.0, 20, 40).Select(a => a.Size));
        Assert.All(before, a => Assert.True(a.Released));
        Assert.Equal(2, w.Sizes.Count);
        Assert.Equal([20, 40], w.Frame(1 / 60.0, 20, 40).Select(a => a.Size));
        Assert.Equal(4, w.Sizes.Built);
    }
}
