/// <summary>
/// Counts a game's combos (chains of two merges or more) and its longest chain by watching the
/// level manager's combo count after every frame: a chain ends when the count drops.
/// </summary>
public sealed class ComboWatch
{
    private int chain;
    private LevelManager? level;

    public int combos { get; private set; }
    public int longest { get; private set; }

    public void afterFrame() => afterFrame(Runtime.Current);

    /// <summary>Looks after a frame of <paramref name="runtime"/>, the runtime current on this thread.</summary>
    public void afterFrame(Runtime runtime)
    {
        // The manager found last time is the one the accessor would give while it lives in this
        // runtime; finding it again every frame would look the current runtime up through the
        // execution context twice a frame.
        int combo = SingletonLife.kept(ref level, runtime, static () => LevelManager.Instance)!.comboTimes;
        if (combo > chain) chain = combo;
        else if (combo < chain)
        {
            end();
            chain = combo;
        }
    }

    /// <summary>Counts a chain still running when play stops.</summary>
    public void finish()
    {
        end();
        chain = 0;
    }

    private void end()
    {
        if (chain >= 2) combos++;
        longest = Math.Max(longest, chain);
    }
}
