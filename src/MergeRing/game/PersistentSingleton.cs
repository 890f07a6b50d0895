/// <summary>
/// Base of the managers that survive scene loads. The first object created becomes the instance
/// and is kept across loads; every later one (a reloaded scene's copy) destroys itself.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    protected bool _enabled;

    public static T Instance
    {
        get
        {
            if (SingletonLife.isLive(_instance)) return _instance!;
            var runtime = Runtime.Current;
            _instance = runtime.FindObjectOfType<T>();
            if (_instance == null) _instance = new GameObject(runtime, "").AddComponent<T>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!SingletonLife.isLive(_instance))
        {
            _instance = (T)(Component)this;
            Runtime.KeepAcrossLoads(GameObject);
            _enabled = true;
        }
        else if (!ReferenceEquals(_instance, this))
        {
            Destroy(GameObject);
        }
    }}
