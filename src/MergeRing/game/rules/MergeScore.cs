/// <summary>What one chain merge is worth: the combo it reaches, the points it adds, whether it makes a big number.</summary>
public readonly record struct MergeScore(int combo, long score, bool bigNumber);
