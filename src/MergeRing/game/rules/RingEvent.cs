/// <summary>Kinds of change in a forecast, in the order the game plays them.</summary>
public enum RingEventKind : byte
{
    /// <summary><see cref="RingEvent.ball"/> merges into <see cref="RingEvent.into"/>, which takes <see cref="RingEvent.number"/>.</summary>
    Merge,

    /// <summary><see cref="RingEvent.ball"/> leaves the ring (blown up, used up, smashed, struck).</summary>
    Remove,

    /// <summary><see cref="RingEvent.ball"/> takes <see cref="RingEvent.number"/> without merging (a heart's neighbour).</summary>
    SetNumber,

    /// <summary>Points added outside a merge (a bomb's neighbours).</summary>
    Score,

    /// <summary><see cref="RingEvent.ball"/> and <see cref="RingEvent.into"/> take each other's slots.</summary>
    Swap,
}

/// <summary>
/// One change of a forecast. Balls are named by id: the slot a ball had in the ring the forecast
/// started from, and <see cref="RingForecast.LANDED"/> for a ball shot into it.
/// </summary>
public readonly record struct RingEvent(RingEventKind kind, int ball, int into, int number, long score, int combo);
