namespace MergeRing.Tests;

/// <summary>
/// Tests of the command-line tools read what the tools print, by redirecting the process's one
/// console: they run one at a time, apart from every other test, which may print too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "process console";
}
