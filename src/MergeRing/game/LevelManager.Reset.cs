/// <summary>The game-over fall of the ring and the ring reset of a retry.</summary>
public sealed partial class LevelManager
{
    private const float FALL_OUT_TIME = 0.3f;
    private const float FALL_DOWN_TIME = 2f;
    private const float FALL_DEPTH = -11f;
    private const float FALL_NUMBER_FADE = 0.4f;

    /// <summary>Game over: every ring ball moves one unit away from the launcher, then drops out of sight.</summary>
    public void sphsFall()
    {
        var ring = Transform;
        for (int i = 0; i < ring.ChildCount; i++)
        {
            var t = ring.GetChild(i);
            var away = t.Position - _emitPos;
            if (away.LengthSquared() > 0) away = Vector3.Normalize(away);
            var sph = t.GetComponent<SphereItem>();
            t.TweenPosition(t.Position + away, FALL_OUT_TIME).OnComplete(() =>
            {
                t.TweenPositionY(FALL_DEPTH, FALL_DOWN_TIME).SetEase(Ease.InQuad);
                // Numbers are drawn over the scene; they must not hang in the air once their ball drops behind the platform.
                sph?.fadeNumber(FALL_NUMBER_FADE);
            });
        }
    }

    /// <summary>Clears the ring and the run's flags for a new game; the next late step refills the ring.</summary>
    public void retry()
    {
        var ring = Transform;
        for (int i = ring.ChildCount - 1; i >= 0; i--)
        {
            var t = ring.GetChild(i);
            t.KillTweens();
            t.GameObject.SetActive(false);
            t.Position = _emitPos;
            t.LocalScale = Vector3.One;
            t.GetComponent<SphereItem>()?.stopResort();
            t.SetParent(_PM.Transform, true);
        }
        _currentSphItem = null;
        _risingSph = null;
        _exchangeItem = null;
        comboTimes = 0;
        isBigNumber = false;
        _isPPSph = false;
        _isStart = true;
        Data.IsPassShow = false;
        Data.NoPPTimes = 0;
        GameState.GameStart();
    }
}
