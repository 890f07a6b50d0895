namespace MergeRing.Tests.UiMotion;

/// <summary>A headless runtime at 60 frames a second with one canvas that receives pointer events.</summary>
public sealed class UiStage : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly TestHost _test;

    public UiStage()
    {
        _test = GameTestHost.Start(seed: 1, frameStep: Frame);
        using (Runtime.Build())
        {
            var canvas = GameObject.CreateUi(Runtime, "Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            Canvas = canvas.RectTransform!;
        }
    }

    public string DataDir => _test.DataDir;
    public HeadlessHost Host => _test.Host;
    public Runtime Runtime => _test.Runtime;
    public RectTransform Canvas { get; }

    /// <summary>Adds a 200 × 200 image at the canvas centre; <paramref name="setUp"/> adds further components before it wakes.</summary>
    public Image AddImage(string name, Color color, Action<GameObject>? setUp = null)
    {
        using (Runtime.Build())
        {
            var go = GameObject.CreateUi(Runtime, name, Canvas);
            go.RectTransform!.SizeDelta = new Vector2(200, 200);
            var image = go.AddComponent<Image>();
            image.Color = color;
            setUp?.Invoke(go);
            return image;
        }
    }

    public Vector2 ScreenPointOf(Component c) => Runtime.Ui.ScreenPointOf(c.GameObject.RectTransform!);

    public void Dispose() => _test.Dispose();
}
