/// <summary>The HUD as a player works it: booster arming and disarming, the video offer, the combo label.</summary>
public sealed class HudTests
{
    /// <summary>
    /// Reads the current MainPanel, so a session must be running first. The order is hammer,
    /// missile, exchange, and the tuples compared in the tests follow it.
    /// </summary>
    private static (Button hammer, Button missile, Button exchange) Buttons()
    {
        var hud = MainPanel.Instance;
        return (hud.hammerBtn!, hud.missileBtn!, hud.exchangeBtn!);
    }

    [Fact]
    public void A_booster_press_arms_it_alone_a_second_press_disarms_and_no_count_is_used()
    {
        using var session = Play.Start();
        var hud = MainPanel.Instance;
        var (hammer, missile, exchange) = Buttons();

        session.Host.Click(hammer);
        Assert.Equal(FuncType.Hammer, hud.getCurrentFunc);
        // The armed button has to stay pressable, since a second press on it is the way to disarm.
        Assert.Equal((true, false, false), (hammer.Interactable, missile.Interactable, exchange.Interactable));
        Assert.True(hammer.GetComponent<TweenAnimation>()!.IsPlaying);

        // Armed, the launcher does not shoot.
        var waiting = session.Level.currentSphItem;
        // A shot would use up the waiting ball, so finding the same object afterwards proves that
        // the launcher held back.
        session.Run(new ScenarioAction.Shoot(90));
        Assert.Same(waiting, session.Level.currentSphItem);

        session.Host.Click(hammer);
        Assert.Equal(FuncType.None, hud.getCurrentFunc);
        Assert.Equal((true, true, true), (hammer.Interactable, missile.Interactable, exchange.Interactable));
        Assert.False(hammer.GetComponent<TweenAnimation>()!.IsPlaying);
        // The press springs back with the button's elastic feel, 0.8 s, after the 0.1 s scale-back.
        session.RunSeconds(0.85f);
        Assert.Equal(Vector3.One, hammer.Transform.LocalScale);
        // Each booster starts with one use, and arming followed by disarming must leave all three
        // unspent.
        Assert.Equal((1, 1, 1), (Data.GetHammerTimes, Data.GetRocketTimes, Data.GetExchangeTimes));
        Assert.Empty(session.Problems);
    }

    [Fact]
    public void While_a_booster_effect_plays_presses_are_ignored_but_an_empty_booster_still_offers_its_video()
    {
        using var session = Play.Start();
        var hud = MainPanel.Instance;
        var (hammer, missile, _) = Buttons();
        // Takes the rocket count from 1 to 0 while the hammer keeps its one use, so the two
        // presses below take different paths under the same isInFuncAnim flag.
        Data.UpdateRocketTimes(-1);
        hud.isInFuncAnim = true;

        session.Host.Click(hammer);
        Assert.Equal(FuncType.None, hud.getCurrentFunc);

        session.Host.Click(missile);
        Assert.True(UIController.Instance.mainPanel!.Find("VideoBG")!.GameObject.ActiveSelf);
        // For the rocket, videoType is 1, and the box shows the rocket's picture alone. Opening
        // the offer also pauses the game.
        Assert.Equal(1, hud.videoType);
        Assert.Equal(StateList.Pause, GameState.CurrentState);
        Assert.True(MainPanel.Instance.rocket!.ActiveSelf);
        Assert.False(MainPanel.Instance.hammer!.ActiveSelf || MainPanel.Instance.exchange!.ActiveSelf);
    }

    [Theory]
    [InlineData(AdViewer.Watch, 2)]
    [InlineData(AdViewer.Skip, 0)]
    [InlineData(AdViewer.Fail, 0)]
    public void The_video_offer_grants_two_only_for_a_video_watched_to_the_end_and_play_resumes_after_it_closes(AdViewer viewer, int granted)
    {
        // Cash-out has not opened in this run: the booster video works all the same.
        using var session = Play.Start();
        MediationSdk.Network!.settings = new MediationSettings { Viewer = viewer, VideoSeconds = 5 };
        // The ad must be loaded before the claim, or the press would have no video to show.
        Assert.True(session.Host.RunUntil(() => OrvexNS.OrvexAd.HasReward(), 600), "a rewarded video is ready");
        Assert.False(FxPPCardManager.IsFxOpen);
        var hud = MainPanel.Instance;
        // With the count at 0, the press opens the offer instead of arming the hammer.
        Data.UpdateHammerTimes(-1);
        session.Host.Click(hud.hammerBtn!);
        var box = UIController.Instance.mainPanel!.Find("VideoBG")!;
        session.RunSeconds(0.35f);

        session.Host.Click(box.Find("ClaimBtn")!.GetComponent<Button>()!);
        session.RunSeconds(1);
        // One second into a five-second video the count must still be 0: the claim press alone
        // earns nothing.
        Assert.Equal(0, Data.GetHammerTimes);
        Assert.True(session.Host.RunUntil(() => MediationSdk.Network!.showing == null, 60 * 10), "the video closes");
        session.Host.RunFrames(2);
        // Time must run at normal speed again after the video, whichever way it ended.
        Assert.Equal(1f, session.Runtime.Time.TimeScale);

        // A watched video lifts the count from 0 to 2; a skipped or failed one leaves it at 0.
        Assert.Equal(granted, Data.GetHammerTimes);
        if (granted == 0)
        {
            // No reward: the offer stays up for another try or a close.
            Assert.Equal((true, StateList.Pause), (box.GameObject.ActiveSelf, GameState.CurrentState));
            return;
        }
        Assert.Equal("2", hud.Transform.Find("HammerBtn/Num")!.GetComponent<Label>()!.Text);
        // The grant comes first and the box closes after it, so play is back in the Start state
        // only after this short wait.
        session.RunSeconds(0.3f);
        Assert.Equal((false, StateList.Start), (box.GameObject.ActiveSelf, GameState.CurrentState));
    }

    [Fact]
    public void Closing_the_offer_resumes_play_without_a_grant()
    {
        using var session = Play.Start();
        // Empties the booster so that its press brings up the offer.
        Data.UpdateExchangeTimes(-1);
        session.Host.Click(MainPanel.Instance.exchangeBtn!);
        var box = UIController.Instance.mainPanel!.Find("VideoBG")!;
        session.RunSeconds(0.35f);
        session.Host.Click(box.Find("CloseBtn")!.GetComponent<Button>()!);
        session.RunSeconds(0.25f);
        Assert.Equal((0, false, StateList.Start), (Data.GetExchangeTimes, box.GameObject.ActiveSelf, GameState.CurrentState));
    }

    /// <summary>
    /// Angles read back from 0 to 360, so 345 is a tilt of -15 degrees: even combos lean one way
    /// and odd ones the other.
    /// </summary>
    [Theory]
    [InlineData(2, 345f)]
    [InlineData(3, 15f)]
    public void The_combo_label_tilts_by_parity_and_floats_away(int combo, float tilt)
    {
        using var session = Play.Start();
        MainPanel.Instance.showCombo(combo);
        var label = MainPanel.Instance.Transform.Find("ComboLab")!.GetComponent<Label>()!;
        Assert.Equal("COMBO X" + combo, label.Text);
        Assert.Equal(tilt, label.Transform.LocalEulerAngles.Z, 2);
        session.RunSeconds(0.6f);
        Assert.Equal(0f, label.Color.A, 3);
        Assert.Equal(300f, label.RectTransform.AnchoredPosition.Y, 2);
        // The label ends fully transparent but still active, so it is hidden by its alpha alone.
        Assert.True(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_hud_shows_score_level_and_counts_and_the_development_restart_only_in_development()
    {
        using var session = Play.Start("""{"score": 1234, "level": 5, "actions": []}""");
        var hud = MainPanel.Instance.Transform;
        // Throws when the path or its label is missing, so a renamed HUD element fails the test at
        // once.
        string Text(string path) => hud.Find(path)!.GetComponent<Label>()!.Text;
        // The progress bar runs from the current level to the next, so level 5 shows 5 on the left
        // and 6 on the right.
        Assert.Equal(("1234", "LEVEL 5", "5", "6"), (Text("ScoreLab"), Text("LevelLab"), Text("ProgressBG/LNum"), Text("ProgressBG/RNum")));
        Assert.Equal(("1", "1", "1"), (Text("ExchangeBtn/Num"), Text("MissileBtn/Num"), Text("HammerBtn/Num")));
        Assert.False(hud.Find("RetryBtn")!.GameObject.ActiveSelf);
    }
}
