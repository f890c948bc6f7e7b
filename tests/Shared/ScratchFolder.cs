namespace NextStop.Testing;

/// <summary>
/// A folder of the test's own under the temporary directory, gone again when the test is disposed (a file still
/// held open elsewhere leaves it for the system's cleaner rather than failing the test).
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string prefix, bool create = true)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        if (create) Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
