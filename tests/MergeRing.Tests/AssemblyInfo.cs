// GameState, Data and the other process-wide values of the game are shared by every test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
