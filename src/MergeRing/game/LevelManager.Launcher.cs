/// <summary>Aiming and shooting: the pointer held aims the arrow, its release shoots the waiting ball.</summary>
public sealed partial class LevelManager
{
    private static readonly Vector3 AIM_REFERENCE = new(2.4f, 0.07f, 0);
    private const float FLIGHT_TIME = 0.25f;

    /// <summary>The press being held began on the board while play ran: its release shoots.</summary>
    private bool _aiming;

    private void inputStep()
    {
        var input = Runtime.Input;
        // Most frames have no pointer activity at all; the UI ray cast below is then wasted work.
        if (!input.PointerHeld && !input.PointerPressed && !input.PointerReleased) return;
        if (UIController.Instance.isRaycastUI || _MP.getCurrentFunc != FuncType.None || !GameState.IsStateStart)
        {
            // A release that cannot shoot still puts the arrow away, so it never lingers unheld.
            if (input.PointerReleased) arrow?.SetActive(false);
            if (input.PointerPressed || input.PointerReleased) _aiming = false;
            return;
        }
        // A press and release can fall into one frame; the press is then handled first.
        if (input.PointerPressed)
        {
            _aiming = true;
            arrow?.SetActive(true);
            recordRing();
        }
        // A press that landed on the UI (a button, the flying item that then moved on) or before
        // play resumed is no aim: its release never shoots.
        if (!_aiming) return;
        if (input.PointerHeld || input.PointerPressed) aim(input.PointerPosition);
        if (input.PointerReleased)
        {
            _aiming = false;
            shoot();
        }
    }

    private void recordRing()
    {
        placedSphList.Clear();
        var ring = Transform;
        for (int i = 0; i < ring.ChildCount; i++)
        {
            var sph = ring.GetChild(i).GetComponent<SphereItem>();
            if (sph != null) placedSphList.Add(sph);
        }
    }

    private void aim(Vector2 screen)
    {
        _mCam ??= Runtime.Rendering.MainCamera;
        if (_mCam == null) return;
        if (!Runtime.Physics.Raycast(_mCam.ScreenPointToRay(screen), out var hit)) return;
        _clkWorldPos = new Vector3(hit.Point.X, getSphHt, hit.Point.Z);
        if (arrow != null)
        {
            arrow.Transform.Position = _emitPos;
            arrow.Transform.LookAt(_clkWorldPos);
        }
    }

    /// <summary>Raised when a release shoots the waiting ball: the aim in degrees and the ring's ball count before the shot.</summary>
    public event Action<float, int>? shotReleased;

    private void shoot()
    {
        arrow?.SetActive(false);
        var ball = _currentSphItem;
        if (ball == null) return;

        float angle = angleDiff(AIM_REFERENCE - _emitPos, _clkWorldPos - _emitPos);
        int n = Transform.ChildCount;
        int slot = RingRules.shotSlot(angle, n);
        shotReleased?.Invoke(angle, n);

        // The ring as it stands now: between the press and this release a chain may have changed it.
        recordRing();
        ball.isCurrentSph = true;
        placedSphList.Add(ball);
        ball.Transform.SetParent(Transform, true);
        ball.Transform.SetSiblingIndex(slot);
        for (int i = 0; i < placedSphList.Count; i++) placedSphList[i].resort();
        VibratorManager.Trigger(HapticTypes.MediumImpact);
        AudioManager.Instance.playClip(GameSound.Shot);
        ball.Transform.TweenPosition(getSlotPos(slot, n + 1), FLIGHT_TIME).SetEase(Ease.OutBack).OnComplete(_onLanded ??= landed, ball, slot);
        _currentSphItem = null;
    }

    // Made once: a shot hands its ball and slot to it instead of capturing them.
    private Action<SphereItem, int>? _onLanded;

    /// <summary>The shot ball has reached its slot and joins the ring.</summary>
    private void landed(SphereItem ball, int slot)
    {
        ball.isCurrentSph = false;
        checkMerge(ball, slot);
    }

    /// <summary>
    /// The angle in degrees that turns <paramref name="dir1"/> into <paramref name="dir2"/> about the
    /// downward vertical, positive from +x towards +z, in [0, 360). A hair below zero can round up
    /// to exactly 360; the sector computation caps that at the last sector.
    /// </summary>
    public static float angleDiff(Vector3 dir1, Vector3 dir2)
    {
        float a1 = MathF.Atan2(dir1.Z, dir1.X);
        float a2 = MathF.Atan2(dir2.Z, dir2.X);
        float degrees = (a2 - a1) * MathUtil.Rad2Deg;
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        return degrees;
    }
}
