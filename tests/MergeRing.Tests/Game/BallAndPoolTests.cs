/// <summary>Ring layout, ball colours and numbers, and the pool that recycles the scene's items.</summary>
public sealed class BallAndPoolTests
{
    /// <summary>
    /// Between ten and twenty the radius grows by 0.12 a ball: 15 balls give 2.3 + 5 × 0.12 = 2.9.
    /// That step would make 3.5 at 20, but the expected value is 3.4, so the cap already bites
    /// there.
    /// </summary>
    [Theory]
    [InlineData(0, 2.3f)]
    [InlineData(10, 2.3f)]
    [InlineData(11, 2.42f)]
    [InlineData(15, 2.9f)]
    [InlineData(20, 3.4f)]
    [InlineData(21, 3.4f)]
    public void The_ring_radius_grows_past_ten_balls_and_stops_at_20(int count, float radius) =>
        Assert.Equal(radius, LevelManager.sphRadiu(count), 4);

    /// <summary>
    /// Slot k of 4 lies at k × 90 degrees. The comparison allows a small distance because the sine
    /// and cosine of a quarter turn are not exact in floats.
    /// </summary>
    [Fact]
    public void A_ring_of_four_lies_at_the_quarter_turns_from_x_towards_z()
    {
        using var session = Play.Start();
        var lm = session.Level;
        Vector3[] expected = [new(2.3f, 0.07f, 0), new(0, 0.07f, 2.3f), new(-2.3f, 0.07f, 0), new(0, 0.07f, -2.3f)];
        for (int k = 0; k < 4; k++) Assert.True(Vector3.Distance(expected[k], lm.getSlotPos(k, 4)) < 1e-4f);
    }

    /// <summary>
    /// The index is the base-2 logarithm less one: 16 is 2 to the 4th, giving 3, and 2 to the 20th
    /// gives 19. It is not clamped to the size of the colour table.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(16, 3)]
    [InlineData(64, 5)]
    [InlineData(128, 6)]
    [InlineData(4096, 11)]
    [InlineData(1 << 20, 19)]
    public void A_number_picks_its_colour_by_its_power_of_two(int number, int index) =>
        Assert.Equal(index, SphereItem.colourIndex(number));

    /// <summary>
    /// Starts from 64 in slot 0. Doubling to 128 moves the colour index from 5 to 6 and updates
    /// name and label; setNumber(16) then changes number and material, but the name stays "128", so
    /// a name is no reliable source for a ball's number.
    /// </summary>
    [Fact]
    public void Upgrade_doubles_recolours_and_renames_while_setNumber_keeps_the_name()
    {
        using var session = Play.Start("""{"ring": [64, 2, 4], "actions": []}""");
        var lm = session.Level;
        var ball = lm.sphAt(0)!;
        var mesh = ball.Transform.Find("Mesh")!.GetComponent<MeshRenderer>()!;
        ball.upgrade();
        Assert.Equal((128, "128"), (ball.number, ball.Name));
        // Assert.Same requires the ball to use the level's shared material itself, not a copy of
        // it.
        Assert.Same(lm.sphMats[6], mesh.Material);
        Assert.Equal("128", ball.Transform.Find("Label")!.GetComponent<TextLabel3D>()!.Text);
        ball.setNumber(16);
        Assert.Equal((16, "128"), (ball.number, ball.Name));
        Assert.Same(lm.sphMats[3], mesh.Material);
    }

    /// <summary>
    /// Asking twice for an index must give the same material object, so a made-up colour has to be
    /// remembered. The set starts with the table's colours, so each new one must differ from those
    /// and from the other new ones.
    /// </summary>
    [Fact]
    public void Numbers_beyond_the_colour_table_get_colours_of_their_own_and_keep_them()
    {
        using var session = Play.Start();
        var lm = session.Level;
        int table = lm.sphMats.Length;
        var seen = new HashSet<Color>(lm.sphMats.Select(m => m.Color));
        for (int index = table; index < table + 12; index++)
        {
            var mat = lm.getSphMat(index);
            Assert.Same(mat, lm.getSphMat(index));
            Assert.True(seen.Add(mat.Color), $"colour {index} repeats an earlier one");
            // Deep enough for the white number to read.
            Assert.True(0.2126f * mat.Color.R + 0.7152f * mat.Color.G + 0.0722f * mat.Color.B < 0.7f);
        }
    }

    [Fact]
    public void A_merge_into_a_number_past_the_table_plays_on()
    {
        // Two balls of 4096 make 8192, which is 2 to the 13th and so has colour index 12.
        var report = Play.Run("""{"ring": [2, 4096, 8, 16, 32, 64], "next": [4096, 2], "actions": [{"shoot": 30}]}""");
        Assert.Equal("2,8192,8,16,32,64", report.Steps[0].Ring());
    }

    /// <summary>
    /// While isCurrentSph is set, resort leaves isResort untouched; the same call takes effect once
    /// the flag is cleared.
    /// </summary>
    [Fact]
    public void A_ball_flying_to_its_slot_ignores_resort()
    {
        using var session = Play.Start();
        var ball = session.Level.sphAt(0)!;
        ball.isCurrentSph = true;
        ball.resort();
        Assert.False(ball.isResort);
        ball.isCurrentSph = false;
        ball.resort();
        Assert.True(ball.isResort);
    }

    /// <summary>
    /// Builds a one-tag pool beside the scene's own. The Pool entry is added before the frame is
    /// stepped, so that it is there when the component sets itself up; spawning before the step
    /// would be too early.
    /// </summary>
    private static PoolManager SmallPool(ScenarioSession session, int size)
    {
        var go = new GameObject(session.Runtime, "TestPool") { Tag = PoolManager.POOL_TAG };
        var pool = go.AddComponent<PoolManager>();
        pool.pools.Add(new Pool("item", new Prefab("Item", (rt, parent) => new GameObject(rt, "Item", parent)), size));
        session.Host.Step();
        return pool;
    }

    [Fact]
    public void The_pool_rotates_past_items_in_use_and_serves_a_returned_one_again()
    {
        using var session = Play.Start();
        var pool = SmallPool(session, 3);
        var a = pool.spawnFromPool("item", null)!;
        var b = pool.spawnFromPool("item", null)!;
        var c = pool.spawnFromPool("item", null)!;
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.True(a.ActiveSelf && a.Transform.Parent == null);
        pool.recObj(b.Transform);
        // A returned item stays active, so being free can't depend on being hidden alone. The next
        // spawn must pass over the items still in use and hand out b.
        Assert.True(b.ActiveSelf);
        Assert.Same(b, pool.spawnFromPool("item", null));
        Assert.Empty(session.Problems);
    }

    /// <summary>
    /// The third request on a pool of two gets a new item that joins the queue for good, so the
    /// count becomes 3. The shortage is also recorded as a problem, which tells a pool that is
    /// sized too small.
    /// </summary>
    [Fact]
    public void An_exhausted_pool_grows_by_one_instead_of_searching_forever()
    {
        using var session = Play.Start();
        var pool = SmallPool(session, 2);
        pool.spawnFromPool("item", null);
        pool.spawnFromPool("item", null);
        var extra = pool.spawnFromPool("item", null);
        Assert.NotNull(extra);
        Assert.Equal(3, pool.poolDictionary["item"].Count);
        Assert.Contains(session.Problems, p => p.Contains("has no free item"));
    }

    [Fact]
    public void An_unknown_tag_is_a_warning_and_no_item()
    {
        using var session = Play.Start();
        Assert.Null(PoolManager.Instance.spawnFromPool("ufo", null));
        // The whole message is compared, including its trailing space.
        Assert.Contains("Pool with tag ufo doesn't exist! ", session.Problems);
    }

    /// <summary>
    /// Strike items are never handed back through recObj here: hiding one is enough to make it
    /// free.
    /// </summary>
    [Theory]
    [InlineData("flag")]
    [InlineData("rkt")]
    public void A_strike_item_hidden_after_use_goes_back_to_its_pool(string tag)
    {
        using var session = Play.Start();
        var pool = PoolManager.Instance;
        var item = pool.spawnFromPool(tag, null)!;
        Assert.False(PoolManager.isFree(item));
        item.SetActive(false);
        Assert.True(PoolManager.isFree(item));
        // A whole strike's worth, twice over, without the pool growing.
        for (int round = 0; round < 2; round++)
        {
            // ToList takes the full number of items before any is hidden. Hiding each one straight
            // after its spawn would let a single item serve the whole round and prove nothing
            // about the pool's size.
            var taken = Enumerable.Range(0, MainScene.STRIKE_POOL).Select(_ => pool.spawnFromPool(tag, null)!).ToList();
            taken.ForEach(t => t.SetActive(false));
        }
        Assert.Equal(MainScene.STRIKE_POOL, pool.poolDictionary[tag].Count);
        Assert.Empty(session.Problems);
    }

    [Fact]
    public void A_played_rocket_impact_goes_back_to_its_pool()
    {
        using var session = Play.Start();
        var gm = GameManager.Instance;
        var queue = PoolManager.Instance.poolDictionary["rktvfx"];
        // Counts afresh on each call, so the same function serves before, during and after the
        // effect.
        int free() => queue.Count(PoolManager.isFree);
        int before = free();
        gm.playRocketVfx(new Vector3(1, 0.07f, 2));
        Assert.Equal(before - 1, free());
        // The test itself never returns the item; the effect must free itself within these 1.5
        // seconds.
        session.RunSeconds(1.5f);
        Assert.Equal(before, free());
    }
}
