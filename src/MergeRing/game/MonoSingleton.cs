/// <summary>
/// Base of the scene managers reached through a static accessor. The first access after a scene
/// (re)load finds the scene's object in the current session; when the scene has none, one is
/// created on an object named "TempObj", without any of its scene-assigned references. There is
/// no duplicate detection: the first object found wins. Each session keeps its own instance.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    private sealed class Slot
    {
        public T? instance;
    }

    public static T Instance
    {
        get
        {
            var runtime = Runtime.Current;
            var slot = runtime.Services.Get<Slot>();
            if (SingletonLife.isLive(slot.instance, runtime)) return slot.instance!;
            lock (slot)
            {
                slot.instance = runtime.FindObjectOfType<T>();
                if (slot.instance == null)
                {
                    var go = new GameObject(runtime, "TempObj");
                    slot.instance = go.AddComponent<T>();
                }
                return slot.instance;
            }
        }
    }
}
