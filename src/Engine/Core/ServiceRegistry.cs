namespace MergeRing.Engine;

/// <summary>
/// The services one runtime owns beyond the engine's own: state that the layers above keep for
/// one run of the application (a game session) rather than for the process, so that two runtimes
/// in one process share nothing. Each service type has one instance per registry, made on first
/// use by its factory. Reads are lock-free and allocate nothing, so a static accessor can forward
/// here every frame; a service is made once even when two threads ask for it at the same time.
/// Services that are <see cref="IDisposable"/> are disposed with the runtime, in reverse order of
/// creation.
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Runtime runtime;
    private readonly object gate = new();
    private readonly List<object> created = new();
    private object?[] slots = new object?[16];
    private bool disposed;

    internal ServiceRegistry(Runtime runtime) => this.runtime = runtime;

    /// <summary>The instance of <typeparamref name="T"/> of this runtime, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<Runtime, T> create) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        var current = Volatile.Read(ref slots);
        if (slot < current.Length && current[slot] is T found) return found;
        return Add(slot, create);
    }

    /// <summary>The instance of <typeparamref name="T"/> of this runtime, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new() => Get(Made<T>.New);

    /// <summary>The instance of <typeparamref name="T"/> if one was made, without making one.</summary>
    public T? Find<T>() where T : class
    {
        int slot = ServiceSlot<T>.Index;
        var current = Volatile.Read(ref slots);
        return slot < current.Length ? current[slot] as T : null;
    }

    private T Add<T>(int slot, Func<Runtime, T> create) where T : class
    {
        lock (gate)
        {
            if (slot < slots.Length && slots[slot] is T raced) return raced;
            ObjectDisposedException.ThrowIf(disposed, this);
            var service = create(runtime) ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} made no service.");
            var grown = slots;
            if (slot >= grown.Length) Array.Resize(ref grown, Math.Max(slot + 1, grown.Length * 2));
            else grown = (object?[])grown.Clone();
            grown[slot] = service;
            created.Add(service);
            Volatile.Write(ref slots, grown);
            return service;
        }
    }

    /// <summary>Disposes the services that need it, the last made first.</summary>
    public void Dispose()
    {
        object[] toDispose;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            toDispose = created.ToArray();
        }
        List<Exception>? errors = null;
        for (int i = toDispose.Length - 1; i >= 0; i--)
        {
            if (toDispose[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { (errors ??= []).Add(e); }
        }
        if (errors != null) throw new AggregateException("Some services of the runtime failed to close.", errors);
    }

    /// <summary>Numbers the service types of the process, one slot each in every registry.</summary>
    private static class ServiceSlots
    {
        private static int next = -1;
        public static int Take() => Interlocked.Increment(ref next);
    }

    private static class Made<T> where T : class, new()
    {
        public static readonly Func<Runtime, T> New = static _ => new T();
    }

    private static class ServiceSlot<T>
    {
        public static readonly int Index = ServiceSlots.Take();
    }
}
