/// <summary>
/// Landing resolution: an ordinary ball merges with an equal neighbour, a bomb removes both
/// neighbours, a heart makes them equal, a cash-point ball merges into a neighbour whatever its
/// number. Merges chain through tween and timer callbacks; the chain always ends in
/// <see cref="randomSpawnNewSph"/>.
/// </summary>
public sealed partial class LevelManager
{
    private const float MERGE_FLIGHT = 0.15f;
    private const float EFFECT_PAUSE = 0.6f;

    /// <summary>Resolves the ball <paramref name="sph"/> sitting in slot <paramref name="index"/>.</summary>
    public void checkMerge(SphereItem sph, int index)
    {
        var ring = Transform;
        int n = ring.ChildCount;
        // The ball's own place in the ring is the truth; the caller's slot can only be stale.
        if (sph.Transform.Parent == ring) index = sph.Transform.SiblingIndex;
        else
        {
            randomSpawnNewSph();
            return;
        }
        if (n < 2)
        {
            // A special ball alone has nothing to act on; it fizzles instead of staying as a dead ball.
            if (sph.currentSphType != Data.SphType.Sph) putAway(sph);
            randomSpawnNewSph();
            return;
        }

        var left = sphAt((index - 1 + n) % n)!;
        var right = sphAt((index + 1) % n)!;
        bool isLast = index == n - 1;
        switch (sph.currentSphType)
        {
            case Data.SphType.Bomb:
                explode(sph, index, n, left, right);
                break;
            case Data.SphType.Heart:
                heal(sph, isLast, left, right);
                break;
            case Data.SphType.PPSph:
                doMerge(sph, isLast ? left : right, null);
                _isPPSph = true;
                break;
            default:
                mergeOrdinary(sph, index == 0 || isLast, left, right);
                break;
        }
    }

    private void mergeOrdinary(SphereItem sph, bool rightFirst, SphereItem left, SphereItem right)
    {
        int x = sph.number;
        var first = rightFirst ? right : left;
        var second = rightFirst ? left : right;
        SphereItem? partner = null, other = null;
        if (first.number == x)
        {
            partner = first;
            if (second != first && second.number == x) other = second;
        }
        else if (second.number == x)
        {
            partner = second;
        }
        if (partner != null) doMerge(sph, partner, other);
        else randomSpawnNewSph();
    }

    private void explode(SphereItem bombSph, int i, int n, SphereItem left, SphereItem right)
    {
        bool isLast = i == n - 1;
        if (!isLast) VibratorManager.Trigger(HapticTypes.HeavyImpact);
        GameManager.Instance.playBombVfx(bombSph.Transform.Position);
        AudioManager.Instance.playClip(GameSound.Bomb);
        // The ball that will border the gap, named by its slot before anything leaves the ring.
        var check = isLast ? sphAt(1) : i >= 2 ? sphAt(i - 2) : sphAt(i + 2);

        putAway(bombSph);
        release(left);
        release(right);
        left.GameObject.SetActive(false);
        right.GameObject.SetActive(false);
        if (!isLast)
        {
            Data.AddScore((long)left.number + right.number);
            _MP.showScore(true);
        }
        resortChildren();
        Runtime.Timers.After(EFFECT_PAUSE, () =>
        {
            // In a ring of three or fewer the bomb takes everything, check ball included.
            if (check != null && check.Transform.Parent == Transform) checkMerge(check, check.Transform.SiblingIndex);
            else randomSpawnNewSph();
        });
    }

    private void heal(SphereItem heartSph, bool isLast, SphereItem left, SphereItem right)
    {
        if (!isLast) VibratorManager.Trigger(HapticTypes.HeavyImpact);
        GameManager.Instance.playHeartVfx(heartSph.Transform.Position);
        AudioManager.Instance.playClip(GameSound.Heart);
        putAway(heartSph);
        if (left.number >= right.number) right.setNumber(left.number);
        else left.setNumber(right.number);
        resortChildren();
        Runtime.Timers.After(EFFECT_PAUSE, () => checkMerge(left, left.Transform.SiblingIndex));
    }

    /// <summary>Merges <paramref name="s"/> into <paramref name="s1"/>; <paramref name="s2"/> names the other equal neighbour and takes no part.</summary>
    public void doMerge(SphereItem s, SphereItem s1, SphereItem? s2)
    {
        _ = s2;
        comboTimes++;
        if (comboTimes >= 2) _MP.showCombo(comboTimes);
        release(s);
        resortChildren();
        if (s1.number >= 128) isBigNumber = true;
        Data.AddScore((long)s1.number * comboTimes * 2);
        _MP.showScore(true);
        flyInto(s, s1, () => checkMerge(s1, s1.Transform.SiblingIndex));
    }

    /// <summary>
    /// The visible half of a merge: <paramref name="s"/> flies to where <paramref name="s1"/> is now,
    /// vanishes, and <paramref name="s1"/> doubles and squashes; then <paramref name="then"/>.
    /// </summary>
    private void flyInto(SphereItem s, SphereItem s1, Action then)
    {
        s.Transform.TweenPosition(s1.Transform.Position, MERGE_FLIGHT).SetEase(Ease.InSine).OnComplete(() =>
        {
            VibratorManager.Trigger(HapticTypes.Success);
            AudioManager.Instance.playClip(GameSound.Merge);
            s.GameObject.SetActive(false);
            s1.upgrade();
            Squash.Play(s1.Transform, Squash.BALL, then);
        });
    }

    /// <summary>Takes a ball out of the ring at once: ordinary balls go back to the pool, special ones are detached.</summary>
    private void release(SphereItem s)
    {
        s.stopResort();
        if (s.currentSphType == Data.SphType.Sph) _PM.recObj(s.Transform);
        else s.Transform.SetParent(null, true);
    }

    /// <summary>Detaches a special ball that has taken effect and hides it.</summary>
    private static void putAway(SphereItem special)
    {
        special.stopResort();
        special.Transform.SetParent(null, true);
        special.GameObject.SetActive(false);
    }
}
