namespace MergeRing.Tests;

/// <summary>
/// Tests that touch the game's process-wide values (the game state, progress data, the haptics
/// switch) run one at a time in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "process-wide state";
}
