namespace Tumblemoor.Tests.Support;

// Test classes run in parallel unless they share something of the whole process or machine.

/// <summary>Classes that start an X server with <c>xvfb-run -a</c>: two at once can pick the same display
/// number, so they take turns (while the other classes go on in parallel).</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}

/// <summary>Classes that change process-wide state (the console's streams, the top level's handlers): they
/// run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}
