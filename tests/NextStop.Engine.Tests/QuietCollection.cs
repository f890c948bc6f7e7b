namespace NextStop.Engine.Tests;

/// <summary>
/// Tests that count this thread's allocations run with no other test at the same time: while another thread
/// allocates, the runtime's per-thread count can jump by an allocation quantum (1.8 to 8 KB, in one random frame) over frames that
/// allocate nothing (seen with tiered compilation off too, never with no other thread allocating).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietCollection
{
    public const string Name = "Allocation counts, no other test running";
}
