namespace NextStop.Game.Tests;

/// <summary>
/// Tests that read what the whole process shares: the scene singletons' static names (every world writes them)
/// and the live heap. They run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
