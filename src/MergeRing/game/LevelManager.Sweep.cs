using System.Collections;

/// <summary>
/// The post-booster sweep: merges every equal neighbour pair the booster left, then releases the
/// booster lock. Only one sweep runs at a time. After each of its merges it waits for the merge to
/// finish and starts over from slot 0, so no ball is ever taken by two merges at once and the lock
/// is released exactly once, when a full pass finds no pair.
/// </summary>
public sealed partial class LevelManager
{
    private Routine? _sweep;
    private bool _sweepMerging;

    /// <summary>Starts the post-booster sweep; a request while one runs joins it (it is already going to start over).</summary>
    public void checkSameCoro()
    {
        if (_sweep is { IsRunning: true }) return;
        _sweep = StartRoutine(sweep());
    }

    /// <summary>True while the sweep is running.</summary>
    public bool isSweeping => _sweep is { IsRunning: true };

    private IEnumerator sweep()
    {
        var ring = Transform;
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < ring.ChildCount; i++)
            {
                int n = ring.ChildCount;
                if (n < 2) break;
                var s = sphAt(i)!;
                var sn = sphAt(i == n - 1 ? 0 : i + 1)!;
                if (s == sn || s.number != sn.number) continue;
                release(sn);
                resortChildren();
                Data.AddScore((long)s.number * 2);
                _MP.showScore(true);
                _sweepMerging = true;
                flyInto(sn, s, () => _sweepMerging = false);
                while (_sweepMerging) yield return null;
                merged = true;
                break;
            }
        }
        _MP.resetFunc();
    }
}
