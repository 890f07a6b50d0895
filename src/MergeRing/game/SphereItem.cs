using System.Globalization;

/// <summary>
/// One ball: its number and kind, its colour from the level manager's colour table, and the glide
/// that carries it to its slot whenever the ring changes size or order. While it flies from the
/// launcher (<see cref="isCurrentSph"/>) it ignores re-spacing.
/// </summary>
public sealed class SphereItem : Component
{
    private const float GLIDE_SPEED = 10f;

    private LevelManager? _LM;
    private float _resortTimer;
    private int _index;
    private Vector3 _prePos;
    private Vector3 _tarPos;
    private bool _isResort;
    public bool isCurrentSph;
    private int _number;
    private MeshRenderer? _meshRender;
    public Data.SphType currentSphType;
    private TextLabel3D? _numberLab;

    /// <summary>The ball's number: a power of two, 2 or more, for ordinary balls. Its label follows it.</summary>
    public int number
    {
        get => _number;
        set
        {
            if (_number == value) return;
            _number = value;
            showNumber();
        }
    }

    /// <summary>The slot computed by the last <see cref="resort"/>.</summary>
    public int index => _index;

    public bool isResort => _isResort;

    protected override void Awake()
    {
        _LM = LevelManager.Instance;
        _meshRender = Transform.Find("Mesh")?.GetComponent<MeshRenderer>();
        _numberLab = Transform.Find("Label")?.GetComponent<TextLabel3D>();
        if (currentSphType == Data.SphType.Sph) GameObject.Name = NumberText(_number);
        showNumber();
    }

    /// <summary>Starts gliding to the ball's current slot.</summary>
    public void resort()
    {
        if (isCurrentSph) return;
        var lm = _LM ?? LevelManager.Instance;
        var ring = lm.Transform;
        if (Transform.Parent != ring) return;
        _index = Transform.SiblingIndex;
        _prePos = Transform.Position;
        _tarPos = lm.getSlotPos(_index, ring.ChildCount);
        _isResort = true;
        _resortTimer = 0;
    }

    /// <summary>Drops a glide in progress (a ball leaving the ring, or coming back from the pool).</summary>
    public void stopResort()
    {
        _isResort = false;
        _resortTimer = 0;
    }

    protected override void Update()
    {
        if (isCurrentSph || !_isResort) return;
        _resortTimer += GLIDE_SPEED * Runtime.Time.DeltaTime;
        Transform.Position = Vector3.Lerp(_prePos, _tarPos, MathUtil.Clamp01(_resortTimer));
        if (_resortTimer > 1)
        {
            _isResort = false;
            _resortTimer = 0;
        }
    }

    /// <summary>Doubles the number, recolours and renames the ball after it.</summary>
    public void upgrade()
    {
        number = _number * 2;
        recolour();
        GameObject.Name = NumberText(_number);
    }

    /// <summary>Sets the number and recolours; the object keeps its name.</summary>
    public void setNumber(int num)
    {
        number = num;
        recolour();
    }

    /// <summary>Fades the number out (a ball dropping out of sight takes its number with it).</summary>
    public void fadeNumber(float duration) => _numberLab?.TweenAlpha(0, duration);

    /// <summary>Shows the number fully again.</summary>
    public void showNumberLabel()
    {
        if (_numberLab == null) return;
        _numberLab.Transform.KillTweens();
        _numberLab.Color = _numberLab.Color.WithAlpha(1);
    }

    public void setAsSph() => currentSphType = Data.SphType.Sph;
    public void setAsBomb() => currentSphType = Data.SphType.Bomb;
    public void setAsHeart() => currentSphType = Data.SphType.Heart;
    public void setAsPP() => currentSphType = Data.SphType.PPSph;

    /// <summary>Colour index of a number: log2(number) − 1, truncated, exact for powers of two.</summary>
    public static int colourIndex(int num) => (int)MathF.Log2(num) - 1;

    private void recolour()
    {
        if (_meshRender == null) return;
        var lm = _LM ?? LevelManager.Instance;
        _meshRender.Material = lm.getSphMat(colourIndex(_number));
    }

    private void showNumber()
    {
        if (_numberLab == null) return;
        string text = NumberText(_number);
        _numberLab.Text = text;
        // Long numbers get a smaller face so they stay inside the ball.
        _numberLab.Size = text.Length switch
        {
            1 => 0.6f,
            2 => 0.56f,
            3 => 0.44f,
            4 => 0.34f,
            5 => 0.28f,
            _ => 0.23f,
        };
    }

    // Ordinary numbers are powers of two: their texts are made once, so a merge renames and relabels a ball without a new string.
    private static readonly string[] _powerTexts = [.. Enumerable.Range(0, 31).Select(k => (1 << k).ToString(CultureInfo.InvariantCulture))];

    private static string NumberText(int num) =>
        num > 0 && BitOperations.IsPow2(num) ? _powerTexts[BitOperations.Log2((uint)num)] : num.ToString(CultureInfo.InvariantCulture);
}
