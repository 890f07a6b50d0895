/// <summary>
/// The heart of play. Its children are the ring: a ball's sibling index is its slot. It fills the
/// ring at the start of a game, presents the next ball at the launcher, turns the player's drag and
/// release into a shot, resolves landings into merges and special-ball effects, sweeps the ring
/// after a booster, drops the balls at game over and resets the ring for a retry.
/// The work is split by concern over partial files: launcher, spawning, merging, sweep, reset;
/// the booster taps join the late frame step through <see cref="boosterStep"/>.
/// </summary>
public sealed partial class LevelManager : MonoSingleton<LevelManager>
{
    public const int INIT_SPH_COUNT = 10;
    public const int MAX_SPH_COUNT = RingRules.MAX_SPH_COUNT;
    public const string SPH_TAG = "sph";

    private const float DEG_TO_RAD = 0.01745329f;

    public List<SphereItem> placedSphList = new();
    private Camera? _mCam;
    private PoolManager _PM = null!;
    private MainPanel _MP = null!;
    private bool _isStart;
    public Material[] sphMats = [];
    private int _rand = -1;
    private int _preRand = -1;
    private Vector3 _clkWorldPos;
    public GameObject? arrow;
    private SphereItem? _currentSphItem;
    private readonly Vector3 _emitPos = new(0, 0.07f, 0);
    public GameObject? bomb;
    public GameObject? heart;
    public GameObject? ppSph;
    public GameObject? platform;
    public GameObject? hammer;
    private SphereItem? _exchangeItem;
    public int comboTimes;
    public bool isBigNumber;
    private bool _isPPSph;

    /// <summary>Ring height above the origin plane.</summary>
    public float getSphHt => 0.07f;

    /// <summary>Ring radius for the current ball count.</summary>
    public float getSphRadiu => sphRadiu(Transform.ChildCount);

    /// <summary>The launcher's position.</summary>
    public Vector3 emitPos => _emitPos;

    /// <summary>The ball waiting at the launcher, ready to shoot, or none.</summary>
    public SphereItem? currentSphItem => _currentSphItem;

    /// <summary>The first ball picked for an exchange, while the second pick is pending.</summary>
    public SphereItem? exchangeItem => _exchangeItem;

    /// <summary>Ring radius for <paramref name="count"/> balls: 2.3 up to ten, 0.12 more per extra ball, at most 3.4.</summary>
    public static float sphRadiu(int count) => Math.Clamp((count - 10) * 0.12f + 2.3f, 2.3f, 3.4f);

    /// <summary>World position of slot <paramref name="slot"/> in a ring of <paramref name="count"/> balls.</summary>
    public Vector3 getSlotPos(int slot, int count)
    {
        float r = sphRadiu(count);
        float angle = 360f / Math.Max(1, count) * slot * DEG_TO_RAD;
        return new Vector3(r * MathF.Cos(angle), getSphHt, r * MathF.Sin(angle));
    }

    /// <summary>The ball in slot <paramref name="slot"/>, or none when the slot is outside the ring.</summary>
    public SphereItem? sphAt(int slot) =>
        slot >= 0 && slot < Transform.ChildCount ? Transform.GetChild(slot).GetComponent<SphereItem>() : null;

    protected override void Start()
    {
        _isStart = true;
        _PM = PoolManager.Instance;
        _MP = MainPanel.Instance;
        _mCam = Runtime.Rendering.MainCamera;
        _currentSphItem = null;
        GameState.GameStart();
    }

    protected override void Update() => inputStep();

    protected override void LateUpdate()
    {
        if (_isStart)
        {
            _isStart = false;
            StartRoutine(reInitSpawnSphCoro());
        }
        if (Runtime.Input.PointerReleased) boosterStep();
    }

    /// <summary>The booster taps, applied when the pointer is released over a ring ball.</summary>
    partial void boosterStep();

    /// <summary>Calls <see cref="SphereItem.resort"/> on every ring ball in slot order.</summary>
    public void resortChildren()
    {
        var ring = Transform;
        for (int i = 0; i < ring.ChildCount; i++) ring.GetChild(i).GetComponent<SphereItem>()?.resort();
    }

    /// <summary>
    /// The material for colour index <paramref name="index"/>. Numbers beyond the colour table get
    /// colours of their own, made once on first use, so the table is never read past its end.
    /// </summary>
    public Material getSphMat(int index)
    {
        if (index < 0) index = 0;
        if (index < sphMats.Length) return sphMats[index];
        while (_extraMats.Count <= index - sphMats.Length)
            _extraMats.Add(SphColours.extraMaterial(sphMats.Length + _extraMats.Count));
        return _extraMats[index - sphMats.Length];
    }

    private readonly List<Material> _extraMats = new();
}
