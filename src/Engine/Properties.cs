using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("MergeRing.Engine.Tests")]
[assembly: InternalsVisibleTo("MergeRing.Bench")]
