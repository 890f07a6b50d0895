/// <summary>Aim and insertion: where a shot enters the ring, and when the game ends instead of presenting a ball.</summary>
public sealed class LauncherTests
{
    /// <summary>
    /// Ten balls make each sector 36 degrees wide, and since none of them is 128, a 128 shot in
    /// here stays unmerged and shows its slot.
    /// </summary>
    private const string TEN = "2,4,8,16,32,64,2,4,8,16";

    /// <summary>
    /// A shot in sector s lands in slot s + 1 and pushes the later balls up. With ten balls 100 /
    /// 36 gives sector 2, so slot 3; -0.5 counts as 359.5, sector 9, so the new slot 10 at the end.
    /// </summary>
    public static TheoryData<string, string, float, string> Aims => new()
    {
        // name, ring, angle, ring after a non-merging 128
        { "exactly along +x: between slots 0 and 1", TEN, 0, "2,128,4,8,16,32,64,2,4,8,16" },
        { "just off +x towards -z: the last slot", TEN, -0.5f, "2,4,8,16,32,64,2,4,8,16,128" },
        { "100 degrees in a ring of ten: sector 2, slot 3", TEN, 100, "2,4,8,128,16,32,64,2,4,8,16" },
        { "on a sector boundary: the sector it begins", TEN, 36, "2,4,128,8,16,32,64,2,4,8,16" },
        { "an empty ring: the only ball", "", 200, "128" },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void A_shot_enters_the_sector_it_was_aimed_at(string name, string ring, float angle, string after)
    {
        _ = name;
        // The 2 queued behind the 128 is what must wait once the shot has settled, which shows
        // that the next spawn took place.
        var report = Play.Run($$"""{"ring": [{{ring}}], "next": [128, 2], "actions": [{"shoot": {{angle}}}]}""");
        Assert.Equal(after, report.Steps[0].Ring());
        Assert.Equal(2, report.Steps[0].Waiting);
    }

    [Fact]
    public void The_shot_flies_to_the_layout_position_of_its_new_slot()
    {
        using var session = Play.Start($$"""{"ring": [{{TEN}}], "next": [128, 2], "actions": []}""");
        session.Run(new ScenarioAction.Shoot(100));
        var ball = session.Level.sphAt(3)!;
        // The same 100 degree shot as in the table, so the 128 sits in slot 3.
        Assert.Equal(128, ball.number);
        // Slot 3 of 11: 98.18 degrees on a radius of 2.42.
        var expected = session.Level.getSlotPos(3, 11);
        Assert.Equal(2.42f, LevelManager.sphRadiu(11), 3);
        Assert.Equal(98.18f, MathF.Atan2(expected.Z, expected.X) * MathUtil.Rad2Deg, 2);
        Assert.True(Vector3.Distance(expected, ball.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_ring_of_21_ends_the_game_at_the_next_spawn_and_retry_starts_over()
    {
        // Alternating 2 and 4 leaves no equal neighbours, even across the seam from slot 19 to
        // slot 0, and the 8 matches neither, so the shot makes 21 balls without a merge.
        string twenty = string.Join(",", Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? 2 : 4));
        var report = Play.Run($$"""
            {"ring": [{{twenty}}], "next": [8], "score": 500, "level": 2,
             "actions": [{"shoot": 9}, {"wait": 2.1}, {"wait": 1.5}, {"press": "OverPanel/RetryBtn"}, {"wait": 1.5}]}
            """);
        // Steps follow the actions by index: 0 is the shot, 3 the press on retry and 4 the wait
        // after it.
        var over = report.Steps[0];
        Assert.Equal(21, over.Ring.Count);
        Assert.Equal(("Over", (object?)null), (over.State, over.Waiting));
        Assert.Equal("Idle", report.Steps[1].State);
        var retried = report.Steps[3];
        // The scenario began at score 500 and level 2, so 0 and 1 prove a reset and not a
        // carry-over.
        Assert.Equal(("Start", 0, 1), (retried.State, retried.Score, retried.Level));
        var replay = report.Steps[4];
        Assert.Equal(10, replay.Ring.Count);
        Assert.NotNull(replay.Waiting);
    }

    [Fact]
    public void The_fill_never_starts_two_neighbours_equal_and_numbers_come_from_2_to_64()
    {
        for (int seed = 0; seed < 12; seed++)
        {
            var report = Play.Run($$"""{"seed": {{seed}}, "actions": []}""");
            // Without a given ring the scene fills its own; the cast throws if the fill ever holds
            // a special, which is reported as a string.
            var ring = report.Final!.Ring.Cast<int>().ToArray();
            Assert.Equal(10, ring.Length);
            for (int i = 0; i < ring.Length; i++)
            {
                Assert.Contains(ring[i], new[] { 2, 4, 8, 16, 32, 64 });
                // The modulo compares the last ball with slot 0, since they are neighbours too.
                Assert.NotEqual(ring[i], ring[(i + 1) % ring.Length]);
            }
        }
    }

    [Fact]
    public void The_scene_presents_specials_by_the_rings_own_count_once_it_holds_eleven()
    {
        // The rule's shares are tested on the rule; here the scene must hand it the ring it has.
        // A seed whose first ball is special with eleven in the ring gives an ordinary one with ten.
        const string Eleven = "2,4,8,16,32,64,2,4,8,16,32", Ten = "2,4,8,16,32,64,2,4,8,16";
        // Seeds are played one after another until one fits; First throws if none of the 60 does.
        int seed = Enumerable.Range(0, 60).First(s => Waiting(s, Eleven) is "bomb" or "heart");
        Assert.DoesNotContain(Waiting(seed, Ten), new[] { "bomb", "heart" });
    }

    /// <summary>
    /// A number is reported as an int, so the cast turns an ordinary ball into null and leaves just
    /// the names of specials.
    /// </summary>
    private static string? Waiting(int seed, string ring) => Play.Run($$"""{"seed": {{seed}}, "ring": [{{ring}}], "actions": []}""").Final!.Waiting as string;
}
