namespace MergeRing.Tests.UiMotion;

/// <summary>A headless runtime at 60 frames a second with one canvas that receives pointer events.</summary>
public sealed class UiStage : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly Runtime.CurrentScope _current;

    public UiStage()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "mr-uimotion-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions
        {
            App = new AppInfo { DataDirectory = DataDir },
            Seed = 1,
            RethrowErrors = true,
            Log = new Logger { ToConsole = false },
        }, Frame);
        _current = Runtime.MakeCurrent();
        using (Runtime.Build())
        {
            var canvas = GameObject.CreateUi(Runtime, "Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            Canvas = canvas.RectTransform!;
        }
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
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

    public void Dispose()
    {
        _current.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
