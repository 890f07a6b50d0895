/// <summary>One pool of the scene: its tag, the template its items are copied from, and how many.</summary>
public sealed record Pool(string tag, Prefab template, int size);

/// <summary>
/// The tagged object pools: ordinary balls and the rocket strike's markers, rockets and impact
/// effects. Items are made once at start and recycled. An item is free exactly when its parent is
/// the pool manager's object (tagged "POOL"); handing it out re-parents it, returning it
/// re-parents it back. Each queue rotates: items in use cycle to the back.
/// </summary>
public sealed class PoolManager : MonoSingleton<PoolManager>
{
    public const string POOL_TAG = "POOL";

    public List<Pool> pools = new();
    public Dictionary<string, Queue<GameObject>> poolDictionary = new();
    private readonly Dictionary<string, Pool> _poolByTag = new();

    protected override void Start()
    {
        // Copies are made inside one build and switched off before it ends, so that each item
        // wakes on its first hand-out rather than now.
        using (Runtime.Build())
        {
            foreach (var pool in pools)
            {
                var queue = new Queue<GameObject>(pool.size);
                for (int i = 0; i < pool.size; i++) queue.Enqueue(makeItem(pool));
                poolDictionary.Add(pool.tag, queue);
                _poolByTag.Add(pool.tag, pool);
            }
        }
    }

    /// <summary>
    /// A free item of <paramref name="tag"/>, now active under <paramref name="parent"/> (which may
    /// be none), or nothing when no pool has that tag. The search looks at each item once; when all
    /// are in use the pool grows by one copy rather than leave the game without its item.
    /// </summary>
    public GameObject? spawnFromPool(string tag, Transform? parent)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue))
        {
            Runtime.Log.Warning("Pool with tag " + tag + " doesn't exist! ");
            return null;
        }
        GameObject? item = null;
        for (int i = 0, n = queue.Count; i < n; i++)
        {
            var head = queue.Dequeue();
            if (isFree(head))
            {
                item = head;
                break;
            }
            queue.Enqueue(head);
        }
        if (item == null)
        {
            Runtime.Log.Warning("Pool with tag " + tag + " has no free item; adding one. ");
            using (Runtime.Build()) item = makeItem(_poolByTag[tag]);
        }
        item.SetActive(true);
        item.Transform.SetParent(parent, true);
        queue.Enqueue(item);
        return item;
    }

    /// <summary>Hands an item back by re-parenting it under the pool; the caller hides it when done with it.</summary>
    public void recObj(Transform tar) => tar.SetParent(Transform, true);

    /// <summary>True when the item is in the pool, free to be handed out.</summary>
    public static bool isFree(GameObject item) => item.Transform.Parent is { } p && p.GameObject.CompareTag(POOL_TAG);

    private GameObject makeItem(Pool pool)
    {
        var go = pool.template.Instantiate(Runtime, Transform);
        go.SetActive(false);
        if (go.Transform.Parent != Transform) go.Transform.SetParent(Transform, false);
        return go;
    }
}
