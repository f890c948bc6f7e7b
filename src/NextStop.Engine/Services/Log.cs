namespace NextStop.Engine;

/// <summary>
/// The debug log: one line per call, to standard error and to a log file when one is given. Logging never ends
/// the game: a file that cannot be written is dropped with one line on the console and the console goes on.
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptLines = 2000;
    private readonly Queue<string> _recent = new();
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);
    private readonly TextWriter? _console;
    private StreamWriter? _file;
    private string? _filePath;
    private readonly object _gate = new();

    /// <param name="console">Where lines are echoed (standard error on the desktop); null for none.</param>
    /// <param name="filePath">A log file; see <see cref="OpenFile"/>. Null for none.</param>
    public Log(TextWriter? console = null, string? filePath = null)
    {
        _console = console;
        if (filePath != null) OpenFile(filePath);
    }

    /// <summary>A log that only keeps lines in memory, for tests.</summary>
    public static Log Memory() => new();

    /// <summary>The log file being written, or null.</summary>
    public string? FilePath
    {
        get { lock (_gate) return _filePath; }
    }

    /// <summary>
    /// Starts writing to a fresh log file. The last run's log, when it is a plain file, is kept as
    /// "&lt;file&gt;.1" (one previous log); the new file is created exclusively, so a link planted in its place is
    /// never followed. Lines logged before the file opened are written into it first.
    /// </summary>
    public bool OpenFile(string filePath)
    {
        lock (_gate)
        {
            if (_file != null) return true;
            try
            {
                var full = Path.GetFullPath(filePath);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                switch (OwnFiles.KindOf(full, followLinks: false))
                {
                    case FileKind.Regular:
                        File.Move(full, full + ".1", overwrite: true);
                        break;
                    case FileKind.Missing:
                        break;
                    default:
                        throw new IOException("something that is not a plain file is in its place");
                }
                var fs = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                _file = new StreamWriter(fs) { AutoFlush = true };
                _filePath = full;
                foreach (var line in _recent) _file.WriteLine(line);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                ConsoleLine($"Log file '{filePath}' cannot be written ({OwnFiles.Reason(e)}); logging to the console only.");
                return false;
            }
        }
    }

    /// <summary>Test seam: writes to this writer as if it were the log file.</summary>
    internal void UseFile(StreamWriter writer, string path)
    {
        lock (_gate)
        {
            _file = writer;
            _filePath = path;
        }
    }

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
            ConsoleLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    DropFile(e);
                }
            }
        }
        try
        {
            LineWritten?.Invoke(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A listener's failure (a closed pipe) is not the game's.
        }
    }

    /// <summary>Writes an exception that is about to end the process, and makes sure it reaches the file.</summary>
    public void Crash(object exception)
    {
        Info($"Unhandled exception, the game ends: {exception}");
        lock (_gate)
        {
            try
            {
                _file?.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
    }

    private void DropFile(Exception e)
    {
        var file = _file;
        _file = null;
        ConsoleLine($"Log file '{_filePath}' could not be written ({OwnFiles.Reason(e)}); logging to the console only from now on.");
        _filePath = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception again) when (again is IOException or ObjectDisposedException)
        {
            // Its last buffered line cannot reach a full disk either.
        }
    }

    private void ConsoleLine(string line)
    {
        try
        {
            _console?.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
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
            try
            {
                _file?.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
            _file = null;
        }
    }
}
