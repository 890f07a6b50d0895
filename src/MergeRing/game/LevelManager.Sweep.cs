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
    private SweepBody? _sweepBody;
    private Action<SphereItem>? _sweepMerged;
    private bool _sweepMerging;

    /// <summary>Starts the post-booster sweep; a request while one runs joins it (it is already going to start over).</summary>
    public void checkSameCoro()
    {
        if (_sweep is { IsRunning: true }) return;
        _sweepBody ??= new SweepBody(this);
        _sweepBody.Reset();
        _sweep = StartRoutine(_sweepBody);
    }

    /// <summary>True while the sweep is running.</summary>
    public bool isSweeping => _sweep is { IsRunning: true };

    /// <summary>Merges the first equal pair the ring holds and starts its flight; false when there is none.</summary>
    private bool sweepPair()
    {
        readRing(_board);
        if (!RingRules.sweepPair(_board.numbers, out int keep, out int take)) return false;
        var s = sphAt(keep)!;
        var sn = sphAt(take)!;
        release(sn);
        resortChildren();
        Data.AddScore(RingRules.sweepScore(s.number));
        _MP.showScore(true);
        _sweepMerging = true;
        flyInto(sn, s, _sweepMerged ??= _ => _sweepMerging = false);
        return true;
    }

    /// <summary>
    /// The sweep as a routine body: one pair per step, then a frame at a time while its merge flies,
    /// until no pair is left and the lock is released. Made once and reset for every sweep, so a
    /// booster's sweep allocates nothing.
    /// </summary>
    private sealed class SweepBody(LevelManager level) : IEnumerator
    {
        private bool _waiting;

        public object? Current => null;

        public void Reset() => _waiting = false;

        public bool MoveNext()
        {
            if (_waiting && level._sweepMerging) return true;
            _waiting = false;
            while (level.sweepPair())
            {
                if (!level._sweepMerging) continue;
                _waiting = true;
                return true;
            }
            level._MP.resetFunc();
            return false;
        }
    }
}
