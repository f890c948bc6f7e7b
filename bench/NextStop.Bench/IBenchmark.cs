namespace NextStop.Bench;

/// <summary>One benchmark: runs, then prints "name: value" lines that scripts can pick up.</summary>
internal interface IBenchmark
{
    /// <summary>Name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    void Run(TextWriter output);
}
