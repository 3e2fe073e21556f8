using System.Diagnostics;

namespace Engine;

public enum RunningPlatform { Desktop, Android, IPhone }

/// <summary>
/// What the game asks of the machine: a stable device identifier, the platform it runs as,
/// opening a URL, and quitting.
/// </summary>
public sealed class Device
{
    /// <summary>How long the system's opener is watched for a failure; one still running by then is taken to have worked.</summary>
    static readonly TimeSpan openerWatch = TimeSpan.FromSeconds(20);

    readonly Action<string>? urlOpener;
    readonly Action<Action> post;
    readonly Log log;

    /// <param name="urlOpener">Opens a URL instead of the system's browser (tests); it throws to report a failure.</param>
    /// <param name="post">Runs an action on the frame thread; a failure found later (the opener's exit code) is reported through it.</param>
    public Device(string dataDirectory, RunningPlatform platform, Action<string>? urlOpener, Log log, Action<Action>? post = null)
    {
        this.platform = platform;
        this.log = log;
        this.urlOpener = urlOpener;
        this.post = post ?? (a => a());
        uniqueIdentifier = LoadOrCreateIdentifier(Path.Combine(dataDirectory, "device-id"), log);
    }

    public RunningPlatform platform { get; }
    /// <summary>Stable for this user on this machine: made once and kept in the data directory.</summary>
    public string uniqueIdentifier { get; }
    public bool quitRequested { get; private set; }

    public void Quit() => quitRequested = true;

    /// <summary>
    /// Opens an http or https URL; anything else is refused and logged. <paramref name="onFailed"/> runs on
    /// the frame thread when the link is refused or cannot be opened (no browser), at once or a moment later.
    /// </summary>
    public void OpenURL(string url, Action? onFailed = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Warning($"Refused to open '{url}': only http and https links are opened.");
            onFailed?.Invoke();
            return;
        }
        try
        {
            if (urlOpener != null) urlOpener(uri.AbsoluteUri);
            else OpenWithSystemBrowser(uri.AbsoluteUri, onFailed);
        }
        catch (Exception e)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            onFailed?.Invoke();
        }
    }

    void OpenWithSystemBrowser(string url, Action? onFailed)
    {
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(url); // an argument, never a shell command line
        var process = Process.Start(start) ?? throw new InvalidOperationException("no program was started");
        if (OperatingSystem.IsWindows())
        {
            process.Dispose();
            return;
        }
        // xdg-open and open report a missing browser only through their exit code.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                using var watch = new CancellationTokenSource(openerWatch);
                try { await process.WaitForExitAsync(watch.Token); }
                catch (OperationCanceledException) { return; }
                int code = process.ExitCode;
                if (code == 0) return;
                post(() =>
                {
                    log.Warning($"Could not open {url}: {start.FileName} exited with code {code}.");
                    onFailed?.Invoke();
                });
            }
        });
    }

    // The identifier logs the player in to the back-end, so it is kept like the password: for the user alone.
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static string LoadOrCreateIdentifier(string path, Log log)
    {
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                if (existing.Length >= 16 && existing.All(Uri.IsHexDigit))
                {
                    // A file open to other users is closed to them.
                    if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerOnly) File.SetUnixFileMode(path, OwnerOnly);
                    return existing;
                }
                log.Warning("The stored device identifier was damaged; a new one is made.");
            }
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id), OwnerOnly);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device identifier cannot be stored ({e.Message}); using one for this run only.");
            return Guid.NewGuid().ToString("N");
        }
    }
}
