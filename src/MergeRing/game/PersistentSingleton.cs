/// <summary>
/// Base of the managers that survive scene loads. The first object created in a session becomes
/// that session's instance and is kept across loads; every later one of the same session (a
/// reloaded scene's copy) destroys itself. Another session's object is never a duplicate.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : Component, new()
{
    private sealed class Slot
    {
        public T? instance;
    }

    protected bool _enabled;

    public static T Instance
    {
        get
        {
            var runtime = Runtime.Current;
            var slot = runtime.Services.Get<Slot>();
            if (SingletonLife.isLive(slot.instance)) return slot.instance!;
            slot.instance = runtime.FindObjectOfType<T>();
            if (slot.instance == null) slot.instance = new GameObject(runtime, "").AddComponent<T>();
            return slot.instance;
        }
    }

    protected override void Awake()
    {
        var slot = Runtime.Services.Get<Slot>();
        if (!SingletonLife.isLive(slot.instance, Runtime))
        {
            slot.instance = (T)(Component)this;
            Runtime.KeepAcrossLoads(GameObject);
            _enabled = true;
        }
        else if (!ReferenceEquals(slot.instance, this))
        {
            Destroy(GameObject);
        }
    }
}
