/// <summary>
/// Counts a game's combos (chains of two merges or more) and its longest chain by watching the
/// level manager's combo count after every frame: a chain ends when the count drops.
/// </summary>
public sealed class ComboWatch
{
    private int chain;

    public int combos { get; private set; }
    public int longest { get; private set; }

    public void afterFrame()
    {
        int combo = LevelManager.Instance.comboTimes;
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
