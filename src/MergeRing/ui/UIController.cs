/// <summary>
/// Owns the main UI canvas: switches the HUD, the level-passed and game-over screens and the input
/// mask on and off, converts world positions to canvas positions, and tells the launcher whether
/// the pointer is over a UI element.
/// </summary>
public sealed class UIController : MonoSingleton<UIController>
{
    public Camera? mCam;
    public Transform? mainPanel;
    public Transform? overPanel;
    public Transform? passPanel;
    public Transform? newSkinPanel, newPinPanel, ratePanel, dailyPanel;
    public Transform? mask;
    private EventSystem? _es;
    private GraphicRaycaster? _gr;

    protected override void Awake()
    {
        mainPanel = this.findWidget("MainPanel");
        overPanel = this.findWidget("OverPanel");
        passPanel = this.findWidget("PassPanel");
        mask = this.findWidget("Mask");
        _es = Runtime.Ui.Events;
        _gr = GetComponent<GraphicRaycaster>();
        mCam = Runtime.Rendering.MainCamera;
    }

    protected override void OnEnable() => showMainPanel(true);

    public void showMainPanel(bool isShow) => mainPanel?.GameObject.SetActive(isShow);
    public void showOverPanel(bool isShow) => overPanel?.GameObject.SetActive(isShow);
    public void showPassPanel(bool isShow) => passPanel?.GameObject.SetActive(isShow);
    public void showMask(bool isShow) => mask?.GameObject.SetActive(isShow);

    /// <summary>A world position as a canvas position relative to the canvas centre, in canvas units.</summary>
    public Vector2 WorldToUgui(Vector3 position)
    {
        var cam = mCam ?? Runtime.Rendering.MainCamera;
        if (cam == null || Transform is not RectTransform rect) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(position);
        var screen = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
        var p = (new Vector2(s.X, s.Y) - screen / 2) / screen;
        return p * rect.Size;
    }

    /// <summary>
    /// True when the pointer is over a graphic of this canvas or of a canvas above it (the pop-ups),
    /// or belongs to a full-screen advert (one is up, or the press that closed it is still being
    /// released); the launcher ignores input then.
    /// The event system's cast covers this canvas too (a root canvas with its own raycaster), so it
    /// is the one cast; the controller's raycaster alone serves only without an event system.
    /// </summary>
    public bool isRaycastUI =>
        (_es != null ? _es.RaycastTop(Runtime.Input.PointerPosition).IsValid : _gr != null && _gr.RaycastTop(Runtime.Input.PointerPosition).IsValid)
        || AdvertScreen.OwnsPointer(Runtime);

    /// <summary>The runtime's pointer event dispatcher.</summary>
    public EventSystem? eventSystem => _es;
}
