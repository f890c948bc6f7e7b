namespace NextStop.Game.Tests;

/// <summary>
/// Tests that read the scene singletons' static names, which every world in the process writes: they run alone,
/// after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticNamesCollection
{
    public const string Name = "Static names";
}
