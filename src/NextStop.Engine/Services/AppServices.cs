using System.Diagnostics;

namespace NextStop.Engine;

/// <summary>Opens a web address outside the game.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Hands the address to the platform's opener as one argument; never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Log _log;

    public SystemUrlOpener(Log log) => _log = log;

    public void Open(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Info($"Could not open {url}: {e.Message}");
        }
    }
}

public enum QualityLevel
{
    Low,
    Medium,
    High,
    Ultra,
}

/// <summary>Quit, web pages and the graphics quality level.</summary>
public sealed class AppServices
{
    private readonly Log _log;
    private readonly IUrlOpener _opener;

    internal AppServices(Log log, IUrlOpener opener)
    {
        _log = log;
        _opener = opener;
    }

    public bool QuitRequested { get; private set; }

    public QualityLevel Quality { get; private set; } = QualityLevel.High;

    public static IReadOnlyList<string> QualityNames { get; } = Enum.GetNames<QualityLevel>();

    public event Action<QualityLevel>? QualityChanged;

    public void Quit()
    {
        if (!QuitRequested) _log.Info("Quit requested.");
        QuitRequested = true;
    }

    /// <summary>Sets the quality by index; indexes outside the list are clamped to it.</summary>
    public void SetQualityLevel(int index)
    {
        var q = (QualityLevel)Math.Clamp(index, 0, QualityNames.Count - 1);
        if (q == Quality) return;
        Quality = q;
        QualityChanged?.Invoke(q);
    }

    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            _log.Info($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        _opener.Open(url!);
        return true;
    }

    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }
}
