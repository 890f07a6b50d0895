/// <summary>
/// Base of the scene managers reached through a static accessor. The first access after a scene
/// (re)load finds the scene's object; when the scene has none, one is created on an object named
/// "TempObj", without any of its scene-assigned references. There is no duplicate detection: the
/// first object found wins.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            if (SingletonLife.isLive(_instance)) return _instance!;
            lock (_lock)
            {
                var runtime = Runtime.Current;
                _instance = runtime.FindObjectOfType<T>();
                if (_instance == null)
                {
                    var go = new GameObject(runtime, "TempObj");
                    _instance = go.AddComponent<T>();
                }
                return _instance;
            }
        }
    }
}
