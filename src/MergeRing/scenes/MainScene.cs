/// <summary>
/// The game scene, built in code: camera and light, the board, the level manager whose children
/// are the ring, the pools, the special balls, the effects, the frame driver, the cash-out bridge
/// and the UI tree.
/// </summary>
public static class MainScene
{
    public const string NAME = GameManager.MAIN_SCENE;

    /// <summary>Pool sizes: the ring holds at most 21 balls, plus one waiting and two spare.</summary>
    public const int SPH_POOL = 24;
    public const int STRIKE_POOL = LevelManager.MAX_SPH_COUNT;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    public static void Build(Runtime runtime)
    {
        // The client SDK survives reloads; a later copy removes itself.
        new GameObject(runtime, "Orvex").AddComponent<OrvexNS.Orvex>();
        // The camera comes first: the frame driver sets its field of view when it wakes.
        var camera = new GameObject(runtime, "Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.Background = new Color(0.2f, 0.17f, 0.33f);
        cam.FarClip = 120;
        camera.AddComponent<CameraRig>();
        // The desktop's haptics: pulses shake the view (and rumble a pad).
        camera.AddComponent<HapticShake>();

        var sun = new GameObject(runtime, "Light");
        sun.Transform.EulerAngles = new Vector3(-58, 25, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 0.95f;
        light.Ambient = new Color(0.42f, 0.4f, 0.5f);

        var platform = BoardParts.Platform(runtime);
        BoardParts.Launcher(runtime);

        var gmObject = new GameObject(runtime, "GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gm.passVfx = EffectParts.Pass(runtime);
        gm.bombVfx = EffectParts.Bomb(runtime);
        gm.heartVfx = EffectParts.Heart(runtime);
        gm.hammerVfx = EffectParts.Hammer(runtime);

        var poolObject = new GameObject(runtime, "PoolManager") { Tag = PoolManager.POOL_TAG };
        var pool = poolObject.AddComponent<PoolManager>();
        pool.pools.Add(new Pool(LevelManager.SPH_TAG, BallParts.Ball(), SPH_POOL));
        pool.pools.Add(new Pool("flag", EffectParts.Flag(), STRIKE_POOL));
        pool.pools.Add(new Pool("rkt", EffectParts.Rocket(), STRIKE_POOL));
        pool.pools.Add(new Pool("rktvfx", EffectParts.RocketImpact(), STRIKE_POOL));

        // The level manager's object holds nothing but the ring.
        var lmObject = new GameObject(runtime, "LevelManager");
        var lm = lmObject.AddComponent<LevelManager>();
        lm.sphMats = BallParts.ColourTable();
        lm.platform = platform;
        lm.arrow = BoardParts.Arrow(runtime, lm.emitPos);
        lm.hammer = BoardParts.Hammer(runtime);
        lm.bomb = BallParts.Bomb(runtime);
        lm.heart = BallParts.Heart(runtime);
        lm.ppSph = BallParts.CashPoint(runtime);

        AudioParts.Manager(runtime);
        new GameObject(runtime, "DevTools").AddComponent<ScreenShot>();
        var hud = BuildUi(runtime);
        var rig = camera.GetComponent<CameraRig>()!;
        rig.topRow = hud.Transform.Find("TopBand") as RectTransform;
        rig.bottomRow = hud.Transform.Find("BottomBand") as RectTransform;
        CashLayerParts.Build(runtime);
        var cashOut = CashOutScreenParts.Build(runtime);
        // The tester's overlay runs down the right edge below the HUD, clear of the badge and the restart button,
        // and stands aside for the level-passed and game-over screens as for the centre and the pop-ups.
        var screens = hud.Transform.Parent!;
        if (runtime.App.IsDevelopment)
            DemoGuiParts.Build(runtime, top: 210, alignRight: true,
                hideWhile: [cashOut.centerCanvas.GameObject, screens.Find("PassPanel")!.GameObject, screens.Find("OverPanel")!.GameObject], DemoGuiParts.GamePopupShown);
    }

    /// <summary>The screen controller's canvas: HUD, input mask, game-over and level-passed screens, in drawing order.</summary>
    private static MainPanel BuildUi(Runtime runtime)
    {
        var root = UiParts.CanvasRoot(runtime, "UIController", 0);
        root.AddComponent<UIController>();
        var hud = HudParts.Build(runtime, root.Transform);
        hud.GameObject.AddComponent<BannerSpace>();
        SwitchParts.Build(runtime, hud.Transform);
        HudParts.LiftOffer(hud, root.GetComponent<Canvas>()!);
        ResultParts.Mask(runtime, root.Transform);
        ResultParts.Over(runtime, root.Transform);
        ResultParts.Pass(runtime, root.Transform);
        ButtonFeelParts.Apply(root.Transform);
        return hud;
    }
}
