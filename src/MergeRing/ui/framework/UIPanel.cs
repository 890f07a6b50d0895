namespace Kiv;

/// <summary>
/// Base of every pop-up: the visible flag, the arguments of the last show request that had any,
/// and two one-shot callbacks. Callers show first and attach the hide callback to the returned
/// panel (<c>Show().OnPanelHide(...)</c>): <see cref="Show"/> clears both callbacks. A hide request
/// clears <see cref="isShowIng"/> at once; the hide callback fires when the exit has finished.
/// </summary>
public abstract class UIPanel : Component
{
    /// <summary>True from a show request until the next hide request; also set when the panel is first activated.</summary>
    public bool isShowIng;

    /// <summary>The panel's own rectangle, cached when it is first activated.</summary>
    public RectTransform? panelRect;

    private HashSet<string>? _missing;

    public Action? OnPanelHideAction { get; private set; }

    public Action? OnPanelShowAction { get; private set; }

    /// <summary>Arguments of the last show request that had any.</summary>
    public object[] Args { get; private set; } = [];

    protected override void Awake()
    {
        panelRect = Transform as RectTransform;
        isShowIng = true;
    }

    /// <summary>Makes the panel visible; overrides call this first and then animate their entrance.</summary>
    protected virtual void LShow() => GameObject.SetActive(true);

    /// <summary>Makes the panel invisible, then fires the hide callback; overrides call it when their exit ends.</summary>
    protected virtual void LHide()
    {
        GameObject.SetActive(false);
        InvokeHideAction();
    }

    /// <summary>Where a behaviour class attaches its click handlers; called once, when the panel is first activated.</summary>
    protected virtual void BindButtonEvent() { }

    public UIPanel Show(params object[] args)
    {
        if (args.Length > 0) Args = args;
        OnPanelHideAction = null;
        OnPanelShowAction = null;
        isShowIng = true;
        LShow();
        return this;
    }

    /// <summary>Runs the exit, even on a panel already hidden (and so fires the stored hide callback again).</summary>
    public UIPanel Hide()
    {
        isShowIng = false;
        LHide();
        return this;
    }

    public UIPanel OnPanelShow(Action? action)
    {
        OnPanelShowAction = action;
        return this;
    }

    public UIPanel OnPanelHide(Action? action)
    {
        OnPanelHideAction = action;
        return this;
    }

    /// <summary>Fires the stored show callback, which stays stored.</summary>
    protected void InvokeShowAction() => OnPanelShowAction?.Invoke();

    /// <summary>Fires the stored hide callback, which stays stored.</summary>
    protected void InvokeHideAction() => OnPanelHideAction?.Invoke();

    /// <summary>
    /// The widget of kind <typeparamref name="T"/> on the child at <paramref name="path"/> below
    /// the panel, cached in <paramref name="cache"/> while it lives. A missing one is a scene
    /// error: logged once per path, and the panel goes on without it (null).
    /// </summary>
    protected T? Widget<T>(ref T? cache, string path) where T : Component
    {
        if (cache != null && !cache.IsDestroyed) return cache;
        cache = Transform.Find(path)?.GameObject.GetComponent<T>();
        if (cache == null) ReportMissing(path, typeof(T).Name);
        return cache;
    }

    /// <summary>The button on the child at <paramref name="path"/>; a missing one is logged and gives null.</summary>
    protected Button? FindButton(string path)
    {
        var button = Transform.Find(path)?.GameObject.GetComponent<Button>();
        if (button == null) ReportMissing(path, nameof(Button));
        return button;
    }

    private void ReportMissing(string path, string kind)
    {
        _missing ??= new HashSet<string>();
        if (_missing.Add(path))
            Runtime.Log.Error($"{PanelKeys.Of(GetType())}: there is no {kind} at \"{path}\"; the panel goes on without it.");
    }

    /// <summary>The backdrop's alpha while a card is up.</summary>
    public const float MODAL_DIM = 0.8f;

    /// <summary>
    /// Set by a card that opens this one in its own place and takes it back when it closes: the
    /// two pass one dim between them instead of fading it out and in, so the board never flashes.
    /// </summary>
    public bool sharesDim;

    /// <summary>What a card's exit does with its backdrop.</summary>
    protected enum DimOnExit
    {
        /// <summary>Fades out with the card: the game comes back.</summary>
        Fade,
        /// <summary>Gone at once: another card's dim has just taken over.</summary>
        Drop,
        /// <summary>Stays until the panel hides: the card that comes back takes it over.</summary>
        Keep,
    }

    /// <summary>The shared entrance, starting from the dim a stacking card handed over when <see cref="sharesDim"/> is set.</summary>
    protected void StackedCardEntrance(Image? backdrop, Transform? card) => ModalCardEntrance(backdrop, card, sharesDim);

    /// <summary>The shared exit, keeping the dim for the card that comes back when <see cref="sharesDim"/> is set.</summary>
    protected void StackedCardExit(Image? backdrop, Transform? card, Action done) =>
        ModalCardExit(backdrop, card, done, sharesDim ? DimOnExit.Keep : DimOnExit.Fade);

    /// <summary>
    /// The entrance the card pop-ups share: the backdrop from black with alpha 0 to 0.8 over
    /// 0.3 s, the card from scale 0 to 1 over 0.4 s with an out-back ease. An exit still running
    /// is stopped first, so that it cannot hide the panel that has just come back.
    /// </summary>
    protected static void ModalCardEntrance(Image? backdrop, Transform? card, bool dimAlreadyUp = false)
    {
        if (backdrop != null)
        {
            backdrop.Transform.KillTweens();
            if (dimAlreadyUp)
            {
                // The card this one replaces handed its dim over: the screen stays as dark as it was.
                backdrop.Color = new Color(0, 0, 0, MODAL_DIM);
            }
            else
            {
                backdrop.Color = new Color(0, 0, 0, 0);
                backdrop.TweenAlpha(MODAL_DIM, 0.3f);
            }
        }
        if (card != null)
        {
            card.KillTweens();
            card.LocalScale = Vector3.Zero;
            card.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>
    /// The exit the card pop-ups share: the backdrop fades out over 0.3 s while the card shrinks
    /// to 0 over 0.4 s with an in-back ease; <paramref name="done"/> runs when the card's tween
    /// completes (at once when the panel has no card).
    /// </summary>
    protected static void ModalCardExit(Image? backdrop, Transform? card, Action done, DimOnExit dim = DimOnExit.Fade)
    {
        switch (dim)
        {
            case DimOnExit.Fade:
                backdrop?.TweenAlpha(0f, 0.3f);
                break;
            case DimOnExit.Drop when backdrop != null:
                backdrop.Transform.KillTweens();
                backdrop.Color = new Color(0, 0, 0, 0);
                break;
        }
        if (card == null)
        {
            done();
            return;
        }
        card.TweenScale(0f, 0.4f).SetEase(Ease.InBack).OnComplete(done);
    }
}
