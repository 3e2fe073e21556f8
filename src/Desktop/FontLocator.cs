using System.Diagnostics;

namespace Desktop;

/// <summary>The TrueType files text is drawn with. <see cref="bold"/> is null when the machine has no bold face.</summary>
public sealed record FontFiles(string regular, string? bold);

/// <summary>
/// Finds a sans-serif font: the one given with --font, else what fontconfig picks, else the usual
/// places on Linux, Windows and macOS.
/// </summary>
public sealed class FontLocator
{
    public const string NotFoundMessage = "No font found: install a sans-serif TTF font or pass --font PATH";

    static readonly (string regular, string bold)[] knownPaths =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/freefont/FreeSans.ttf", "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
    };

    readonly Func<string, string?> fontconfig;
    readonly Func<string, bool> fileExists;

    /// <param name="fontconfig">Runs fc-match with a pattern and returns the file it names, or null.</param>
    public FontLocator(Func<string, string?> fontconfig, Func<string, bool> fileExists)
    {
        this.fontconfig = fontconfig;
        this.fileExists = fileExists;
    }

    public static FontLocator Machine => new(RunFcMatch, File.Exists);

    public FontFiles? Find(string? fontSetting)
    {
        if (fontSetting != null && fileExists(fontSetting)) return new FontFiles(fontSetting, null);

        // The two look-ups run side by side: each starts a process.
        var boldLookup = Task.Run(() => Usable(fontconfig("sans-serif:style=Bold")));
        var regular = Usable(fontconfig("sans-serif:style=Regular"));
        var bold = boldLookup.Result;
        if (regular != null) return new FontFiles(regular, bold == regular ? null : bold);

        foreach (var (r, b) in knownPaths)
            if (fileExists(r)) return new FontFiles(r, fileExists(b) ? b : null);
        return null;
    }

    // stb_truetype reads TrueType and OpenType files; collections (.ttc) need a face index, so they are passed over.
    string? Usable(string? path) =>
        path != null && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && fileExists(path)
            ? path : null;

    static string? RunFcMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Wait(1000) ? output.Result.Trim() is { Length: > 0 } s ? s : null : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
