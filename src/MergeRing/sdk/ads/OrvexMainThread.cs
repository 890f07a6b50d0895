using System.Collections;

namespace OrvexNS;

/// <summary>
/// Moves a game-facing advert callback from the network's thread to the main thread: queued on
/// the dispatcher of the session the network works for, then run by a routine on the SDK object
/// one frame later. With no SDK
/// object alive (it has been destroyed) the call is dropped.
/// </summary>
public static class OrvexMainThread
{
    public static void NextFrame(Action call)
    {
        var engine = Runtime.CurrentOrNull;
        if (engine is null) return;
        engine.Dispatcher.Enqueue(() =>
        {
            var host = Orvex.instance;
            if (Component.IsAlive(host)) host!.StartRoutine(OneFrameLater(call));
        });
    }

    private static IEnumerator OneFrameLater(Action call)
    {
        yield return null;
        call();
    }

    /// <summary>
    /// False for a listener that is a scene component destroyed since it was set (its scene has
    /// been reloaded), so a late advert callback never reaches a dead object.
    /// </summary>
    public static bool IsLive(object? listener) => listener is not null && listener is not Component { IsDestroyed: true };
}
