using System.Reflection;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>What the built game and engine load: the layers below them and the runtime, nothing of the desktop or the physics.</summary>
public sealed class LayeringTests
{
    public static TheoryData<string, string[]> Layers() => new()
    {
        // The game sees the engine only; the engine sees no game, no backend and, outside its own code, no physics.
        { typeof(GameSession).Assembly.GetName().Name!, ["NextStop.Engine"] },
        { typeof(World).Assembly.GetName().Name!, ["Jitter2"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void An_assembly_references_only_the_layers_below_it_and_the_runtime(string assembly, string[] allowed)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name!).ToArray();
        var ours = references.Where(r => !r.StartsWith("System", StringComparison.Ordinal) && !r.StartsWith("Microsoft.", StringComparison.Ordinal) && r != "netstandard");
        Assert.Equal(allowed.Order(), ours.Order());
    }
}
