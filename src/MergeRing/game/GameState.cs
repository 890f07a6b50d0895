/// <summary>The states of play; only <see cref="Start"/> lets the launcher shoot.</summary>
public enum StateList
{
    None = 0,
    Start = 1,
    Pass = 2,
    Pause = 3,
    Over = 4,
    Idle = 5,
}

/// <summary>
/// The one game state of a session. Writers never look at the state before writing it; the
/// launcher's input gate and the frame driver are its only readers. It keeps its value across
/// scene reloads.
/// </summary>
public static class GameState
{
    private sealed class Holder
    {
        public StateList state;
    }

    public static StateList CurrentState
    {
        get => Runtime.Current.Services.Get<Holder>().state;
        set => Runtime.Current.Services.Get<Holder>().state = value;
    }

    public static void GameNone() => CurrentState = StateList.None;
    public static void GameStart() => CurrentState = StateList.Start;
    public static void GamePass() => CurrentState = StateList.Pass;
    public static void GamePause() => CurrentState = StateList.Pause;
    public static void GameOver() => CurrentState = StateList.Over;
    public static void GameIdle() => CurrentState = StateList.Idle;

    public static bool IsStateNone => CurrentState == StateList.None;
    public static bool IsStateStart => CurrentState == StateList.Start;
    public static bool IsStatePass => CurrentState == StateList.Pass;
    public static bool IsStatePause => CurrentState == StateList.Pause;
    public static bool IsStateOver => CurrentState == StateList.Over;
    public static bool IsStateIdle => CurrentState == StateList.Idle;

    /// <summary>The state of <paramref name="runtime"/>'s session, for a driver that holds its runtime between frames.</summary>
    public static StateList stateOf(Runtime runtime) => runtime.Services.Get<Holder>().state;
}
