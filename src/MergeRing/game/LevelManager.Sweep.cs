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
    private Action<SphereItem>? _sweepMerged;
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
        while (true)
        {
            readRing(_board);
            if (!RingRules.sweepPair(_board.numbers, out int keep, out int take)) break;
            var s = sphAt(keep)!;
            var sn = sphAt(take)!;
            release(sn);
            resortChildren();
            Data.AddScore(RingRules.sweepScore(s.number));
            _MP.showScore(true);
            _sweepMerging = true;
            flyInto(sn, s, _sweepMerged ??= _ => _sweepMerging = false);
            while (_sweepMerging) yield return null;
        }
        _MP.resetFunc();
    }
}
