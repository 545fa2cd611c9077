namespace PillHunt.Tests;

/// <summary>Tests that run on the wall clock (real sockets, real processes) run on their own, after the rest, so a busy
/// suite cannot starve their time-outs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
