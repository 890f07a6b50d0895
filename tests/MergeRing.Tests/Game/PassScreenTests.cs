/// <summary>The level-passed screen as a player sees it: a title line that reads over the ring, and confetti that fills the board and ends.</summary>
public sealed class PassScreenTests
{
    private const string RING = "4,2,16,32,4,2,16,32,64,2";

    /// <summary>
    /// Returns a session that has just passed level 1, before the screen appears: the 4 merges in
    /// slot 0 and takes 298 to 306, over the 300 needed. The caller disposes it.
    /// </summary>
    private static ScenarioSession Passed()
    {
        var session = Play.Start($$"""{"ring": [{{RING}}], "next": [4, 4, 2], "score": 298, "actions": []}""");
        session.Run(new ScenarioAction.Shoot(18));
        Assert.Equal(StateList.Idle, GameState.CurrentState);
        return session;
    }

    [Fact]
    public void The_confetti_spreads_past_the_ring_and_ends_while_the_screen_stays()
    {
        using var session = Passed();
        var fx = GameManager.Instance.passVfx!;
        var all = new List<ParticleEffect>();
        // The search includes the root object's own effect, and inactive objects too, because the
        // confetti may not be switched on yet.
        fx.GameObject.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(3, all.Count);
        // Distance of the farthest ball from the effect's origin, the yardstick for the spread.
        // Children that are not balls give null and are skipped.
        float ring = 0;
        for (int slot = 0; slot < session.Level.Transform.ChildCount; slot++)
            if (session.Level.sphAt(slot) is { } ball) ring = MathF.Max(ring, Flat(ball.Transform.Position - fx.Transform.Position));

        // How far out the confetti is on average, at its widest: bunched over the launcher it stays near zero.
        float spread = 0;
        int frames = 0;
        // The first ten frames run whatever the effects do, since they may not have started and
        // the loop would end at once. The cap of 480 frames stops an effect that never ends.
        for (; frames < 60 * 8 && (frames < 10 || all.Exists(e => e.IsPlaying)); frames++)
        {
            session.Host.Step();
            float sum = 0;
            int count = 0;
            foreach (var effect in all)
                foreach (ref readonly var p in effect.Particles)
                {
                    sum += Flat(p.Position - fx.Transform.Position);
                    count++;
                }
            // Keeps the widest average of all frames. Without the count check an empty frame would
            // give 0 / 0, and NaN would stick in the maximum.
            if (count > 0) spread = MathF.Max(spread, sum / count);
        }

        Assert.True(spread > ring * 0.6f, $"the confetti lay {spread:F2} from the launcher on average; the ring's balls lie {ring:F2} out");
        // 300 frames are five seconds; an endless effect reaches the cap of 480 and fails here.
        Assert.True(frames < 60 * 5, $"the confetti still played after {frames / 60f:F1} s");
        Assert.True(UIController.Instance.passPanel!.GameObject.ActiveSelf);
        Assert.Empty(session.Problems);
    }

    /// <summary>
    /// Leaves out the height, so confetti flying straight up does not count as spread.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData("PassPanel")]
    [InlineData("OverPanel")]
    public void The_line_under_the_title_sits_on_a_backing_of_its_own(string screen)
    {
        // Both rows use the passed session; the OverPanel texts are found by path, without a game
        // over.
        using var session = Passed();
        session.RunSeconds(3);
        var title = UIController.Instance.Transform.Find(screen + "/TitleImg")!;
        var line = (RectTransform)title.Find("Sub")!;
        var backing = (RectTransform)title.Find("SubBg")!;

        // Siblings are drawn in index order, so the lower index lies underneath.
        Assert.True(backing.SiblingIndex < line.SiblingIndex, "the backing is drawn over the line");
        Assert.True(backing.GetComponent<Image>()!.Color.A >= 0.9f, "the backing lets the balls show through");
        Span<Vector3> lineCorners = stackalloc Vector3[4], backCorners = stackalloc Vector3[4];
        line.GetWorldCorners(lineCorners);
        backing.GetWorldCorners(backCorners);
        var label = line.GetComponent<Label>()!;
        // The text is measured apart from its rectangle, because a long text can be wider than the
        // rectangle that holds it.
        Assert.True(label.PreferredSize.X <= backing.Rect.Width - 20, $"\"{label.Text}\" is wider than its backing");
        // Corner 0 is the bottom left and corner 2 the top right, so these two are enough to show
        // that one rectangle encloses the other.
        Assert.True(backCorners[0].X <= lineCorners[0].X && backCorners[0].Y <= lineCorners[0].Y && backCorners[2].X >= lineCorners[2].X && backCorners[2].Y >= lineCorners[2].Y,
            "the line runs out of its backing");
    }
}
