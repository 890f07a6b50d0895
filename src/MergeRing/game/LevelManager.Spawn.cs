using System.Collections;

/// <summary>The initial fill of the ring, the next ball at the launcher, reward offers and game over.</summary>
public sealed partial class LevelManager
{
    private const float FILL_TWEEN = 0.3f;
    private const float RISE_TIME = 0.2f;
    private static readonly Vector3 BOMB_FROM = new(0, -0.77f, 0);
    private static readonly Vector3 BOMB_AT = new(0, 0.4447f, 0);
    private static readonly Vector3 HEART_FROM = new(0, -0.3f, 0);
    private static readonly Vector3 HEART_AT = new(0, 0.281f, 0);

    private readonly WaitForSeconds _fillStep = new(0.1f);

    // The ball rising to the launcher: it counts as presented, so a second request while it
    // rises (a booster finishing beside a chain) presents nothing more.
    private SphereItem? _risingSph;

    /// <summary>
    /// Numbers that replace the next initial fill, in slot order (the scenario runner sets them);
    /// used once, then the fill draws again.
    /// </summary>
    public int[]? scriptedRing;

    /// <summary>Balls to present at the launcher before drawing any (the scenario runner fills it).</summary>
    public readonly Queue<NextSph> scriptedNext = new();

    /// <summary>The initial fill: ten balls, no two neighbours of the closed ring equal, then the first ball.</summary>
    private IEnumerator reInitSpawnSphCoro()
    {
        int[]? scripted = scriptedRing;
        scriptedRing = null;
        int count = scripted?.Length ?? INIT_SPH_COUNT;
        int first = -1;
        for (int i = 0; i < count; i++)
        {
            var sph = takeSph(Transform);
            if (sph != null)
            {
                if (scripted != null)
                {
                    sph.setNumber(scripted[i]);
                }
                else
                {
                    int c;
                    do c = Runtime.Random.Range(0, 6);
                    while (c == _preRand || (i == count - 1 && c == first));
                    _rand = c;
                    _preRand = _rand;
                    if (i == 0) first = c;
                    sph.setNumber(1 << (c + 1));
                }
                sph.Transform.TweenPosition(getSlotPos(i, count), FILL_TWEEN).SetEase(Ease.OutBack);
            }
            yield return _fillStep;
        }
        randomSpawnNewSph();
    }

    /// <summary>
    /// Presents the next ball, or ends the game when the ring is full, or, when a ball is already
    /// waiting, only releases the booster lock.
    /// </summary>
    public void randomSpawnNewSph()
    {
        if (_currentSphItem != null || _risingSph != null)
        {
            _MP.resetFunc();
            return;
        }
        if (RingRules.isFull(Transform.ChildCount))
        {
            GameState.GameOver();
            return;
        }
        Data.NoPPTimes++;
        if (RingRules.rewardOffer(_isPPSph, isBigNumber, comboTimes) is { } offer) FxPPCardManager.TryToShowPPRewardPanel(offer);
        _isPPSph = false;
        isBigNumber = false;
        comboTimes = 0;

        if (scriptedNext.TryDequeue(out var next))
        {
            present(next);
            return;
        }
        var tuning = Data.tuning;
        present(SpawnRules.next(Runtime.Random, Transform.ChildCount, Data.NoPPTimes, FxPPCardManager.IsFxOpen, tuning.BombShare, tuning.HeartShare, tuning.SpecialsFrom));
    }

    private void present(NextSph next)
    {
        switch (next.kind)
        {
            case Data.SphType.Bomb:
                rise(special(bomb), BOMB_FROM, BOMB_AT, Data.SphType.Bomb);
                break;
            case Data.SphType.Heart:
                rise(special(heart), HEART_FROM, HEART_AT, Data.SphType.Heart);
                break;
            case Data.SphType.PPSph:
                rise(special(ppSph), _emitPos with { Y = -1 }, _emitPos, Data.SphType.PPSph);
                break;
            default:
                var sph = takeSph(null);
                if (sph == null) return;
                sph.setNumber(next.number);
                rise(sph, _emitPos with { Y = -1 }, _emitPos, Data.SphType.Sph);
                break;
        }
    }

    private void rise(SphereItem? sph, Vector3 from, Vector3 to, Data.SphType kind)
    {
        if (sph == null) return;
        _risingSph = sph;
        sph.Transform.Position = from;
        sph.Transform.TweenPosition(to, RISE_TIME).SetEase(Ease.OutBack).OnComplete(_onRisen ??= risen, sph, (int)kind);
    }

    // Made once: a rise hands its ball and kind to it instead of capturing them.
    private Action<SphereItem, int>? _onRisen;

    /// <summary>The next ball has risen to the launcher and waits there as its kind.</summary>
    private void risen(SphereItem sph, int kind)
    {
        sph.currentSphType = (Data.SphType)kind;
        _risingSph = null;
        _currentSphItem = sph;
    }

    /// <summary>One of the three special balls, shown and detached, ready to rise.</summary>
    private static SphereItem? special(GameObject? ball)
    {
        if (ball == null) return null;
        var sph = ball.GetComponent<SphereItem>();
        if (sph == null) return null;
        ball.Transform.KillTweens();
        ball.Transform.SetParent(null, true);
        ball.Transform.LocalScale = Vector3.One;
        ball.SetActive(true);
        sph.isCurrentSph = false;
        sph.stopResort();
        return sph;
    }

    /// <summary>An ordinary ball from the pool under <paramref name="parent"/>, cleared of its last life.</summary>
    private SphereItem? takeSph(Transform? parent)
    {
        var go = _PM.spawnFromPool(SPH_TAG, parent);
        var sph = go?.GetComponent<SphereItem>();
        if (sph == null) return null;
        go!.Transform.KillTweens();
        go.Transform.LocalScale = Vector3.One;
        sph.showNumberLabel();
        sph.setAsSph();
        sph.isCurrentSph = false;
        sph.stopResort();
        return sph;
    }
}
