using System.Diagnostics;

namespace Engine;

public enum RunningPlatform { Desktop, Android, IPhone }

/// <summary>
/// What the game asks of the machine: a stable device identifier, the platform it runs as,
/// opening a URL, and quitting.
/// </summary>
public sealed class Device
{
    readonly Action<string> urlOpener;
    readonly Log log;

    public Device(string dataDirectory, RunningPlatform platform, Action<string>? urlOpener, Log log)
    {
        this.platform = platform;
        this.log = log;
        this.urlOpener = urlOpener ?? OpenWithSystemBrowser;
        uniqueIdentifier = LoadOrCreateIdentifier(Path.Combine(dataDirectory, "device-id"), log);
    }

    public RunningPlatform platform { get; }
    /// <summary>Stable for this user on this machine: made once and kept in the data directory.</summary>
    public string uniqueIdentifier { get; }
    public bool quitRequested { get; private set; }

    public void Quit() => quitRequested = true;

    /// <summary>Opens an http or https URL; anything else is refused and logged.</summary>
    public void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Warning($"Refused to open '{url}': only http and https links are opened.");
            return;
        }
        try { urlOpener(uri.AbsoluteUri); }
        catch (Exception e) { log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}"); }
    }

    static void OpenWithSystemBrowser(string url)
    {
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(url); // an argument, never a shell command line
        Process.Start(start)?.Dispose();
    }

    static string LoadOrCreateIdentifier(string path, Log log)
    {
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                if (existing.Length >= 16 && existing.All(Uri.IsHexDigit)) return existing;
                log.Warning("The stored device identifier was damaged; a new one is made.");
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id));
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device identifier cannot be stored ({e.Message}); using one for this run only.");
            return Guid.NewGuid().ToString("N");
        }
    }
}
