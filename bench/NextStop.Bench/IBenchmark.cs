namespace NextStop.Bench;

/// <summary>One benchmark: runs, then prints "name: value" lines that scripts can pick up.</summary>
internal interface IBenchmark
{
    /// <summary>Name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Whether the case opens a window (and so needs a display).</summary>
    bool NeedsDisplay => false;

    /// <returns>The exit code: 0, or 1 when what it needs (a display) is missing.</returns>
    int Run(TextWriter output, string[] args);
}
