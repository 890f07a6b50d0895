namespace MergeRing.Engine;

/// <summary>Strengths (0..1) of a pad's two vibration motors and how long they run.</summary>
public readonly record struct Rumble(float LowMotor, float HighMotor, float Seconds);

/// <summary>
/// The vibration motors of the first game pad. Game code asks for a rumble; the host tells whether
/// a pad is connected and plays what was asked at the end of the frame. Without a pad a request is
/// dropped, so the game behaves the same with or without one. Rumbles asked for in one frame combine
/// into the strongest of each.
/// </summary>
public sealed class GamepadRumble
{
    private Rumble pending;
    private bool hasPending;

    /// <summary>Set by the host each frame.</summary>
    public bool PadConnected { get; set; }

    /// <summary>Number of rumbles accepted so far (requests made while a pad was connected).</summary>
    public int Played { get; private set; }

    /// <summary>The rumble accepted last.</summary>
    public Rumble Last { get; private set; }

    public void Play(float lowMotor, float highMotor, float seconds)
    {
        if (!PadConnected || seconds <= 0) return;
        var r = new Rumble(Math.Clamp(lowMotor, 0, 1), Math.Clamp(highMotor, 0, 1), seconds);
        pending = hasPending
            ? new Rumble(Math.Max(pending.LowMotor, r.LowMotor), Math.Max(pending.HighMotor, r.HighMotor), Math.Max(pending.Seconds, r.Seconds))
            : r;
        hasPending = true;
        Last = r;
        Played++;
    }

    /// <summary>Host side: the rumble to play now, if any was asked for since the last call.</summary>
    public bool TryTake(out Rumble rumble)
    {
        rumble = pending;
        if (!hasPending) return false;
        hasPending = false;
        return true;
    }
}
