namespace NextStop.Engine;

/// <summary>The debug log: one line per call, to standard error and to a log file when one is given.</summary>
public sealed class Log : IDisposable
{
    private const int KeptLines = 2000;
    private readonly Queue<string> _recent = new();
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);
    private readonly TextWriter? _console;
    private StreamWriter? _file;
    private readonly object _gate = new();

    /// <param name="console">Where lines are echoed (standard error on the desktop); null for none.</param>
    /// <param name="filePath">A log file, truncated at start; null for none.</param>
    public Log(TextWriter? console = null, string? filePath = null)
    {
        _console = console;
        if (filePath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(filePath, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console?.WriteLine($"Log file '{filePath}' cannot be written ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>A log that only keeps lines in memory, for tests.</summary>
    public static Log Memory() => new();

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public event Action<string>? LineWritten;

    public void Info(string line)
    {
        // One line per call, whatever the message holds.
        line = line.Replace('\n', ' ').Replace("\r", "", StringComparison.Ordinal);
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > KeptLines) _recent.Dequeue();
            _console?.WriteLine(line);
            _file?.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Writes the line only the first time this key is used.</summary>
    public void Once(string key, string line)
    {
        lock (_gate)
            if (!_onceKeys.Add(key)) return;
        Info(line);
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var l in _recent)
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
