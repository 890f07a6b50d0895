namespace MergeRing.Tests.Boosters;

/// <summary>
/// The game scene with a scripted ring and scripted next balls, played through the HUD's booster
/// buttons and taps on the balls, recording every haptic pulse.
/// </summary>
public sealed class BoosterStage : IDisposable
{
    private readonly Action<HapticTypes> _onPulse;

    public BoosterStage(int[] ring, int[]? next = null, (int Hammer, int Exchange, int Rocket)? counts = null)
    {
        Scene = new MainSceneStage(storedBeforeStart: prefs =>
        {
            if (counts is not { } c) return;
            prefs.SetInt("HAMMER", c.Hammer);
            prefs.SetInt("EXCHANGE", c.Exchange);
            prefs.SetInt("ROCKET", c.Rocket);
        });
        Level.scriptedRing = ring;
        foreach (int n in next ?? [2, 2, 2, 2]) Level.scriptedNext.Enqueue(NextSph.Sph(n));
        _onPulse = Pulses.Add;
        global::Haptics.PulsePlayed += _onPulse;
        Scene.UntilPlay();
        Host.RunSeconds(0.5f);
        Pulses.Clear();
    }

    public MainSceneStage Scene { get; }
    public HeadlessHost Host => Scene.Host;
    public Runtime Runtime => Scene.Runtime;
    public LevelManager Level => LevelManager.Instance;
    public MainPanel Hud => MainPanel.Instance;
    public List<HapticTypes> Pulses { get; } = new();

    public int[] Ring()
    {
        var t = Level.Transform;
        var numbers = new int[t.ChildCount];
        for (int i = 0; i < numbers.Length; i++) numbers[i] = t.GetChild(i).GetComponent<SphereItem>()!.number;
        return numbers;
    }

    public SphereItem Ball(int slot) => Level.sphAt(slot) ?? throw new ArgumentOutOfRangeException(nameof(slot));

    public Button ButtonOf(FuncType booster) => booster switch
    {
        FuncType.Hammer => Hud.hammerBtn!,
        FuncType.Exchange => Hud.exchangeBtn!,
        _ => Hud.missileBtn!,
    };

    /// <summary>Presses and releases the booster's HUD button.</summary>
    public void Arm(FuncType booster) => Host.Click(ButtonOf(booster));

    /// <summary>Presses and releases the pointer over a ball, as a finger would.</summary>
    public void Tap(SphereItem ball)
    {
        var cam = Runtime.Rendering.MainCamera!;
        var s = cam.WorldToScreenPoint(ball.Transform.Find("Mesh")!.Position);
        Host.Click(new Vector2(s.X, s.Y));
    }

    /// <summary>Runs until the booster lock is released; returns the game seconds that took.</summary>
    public double UntilSettled(float limit = 30)
    {
        double start = Runtime.Time.Time;
        Assert.True(Host.RunUntil(() => !Hud.isInFuncAnim && Hud.getCurrentFunc == FuncType.None, (int)(limit * 60)), "the booster lock was never released");
        return Runtime.Time.Time - start;
    }

    public void Dispose()
    {
        global::Haptics.PulsePlayed -= _onPulse;
        Scene.Dispose();
    }
}
