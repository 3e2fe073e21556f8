namespace Desktop;

/// <summary>
/// What the settings name that the parser cannot tell from the words alone: that the font file is a
/// font, and that the files a run writes can be written. Checked before anything starts, so that a
/// mistake stops the program at once in one line instead of in the frame that needs the file.
/// </summary>
public static class StartChecks
{
    /// <summary>Why the run cannot go as <paramref name="settings"/> say, or null.</summary>
    public static string? Problem(DesktopSettings settings)
    {
        if (settings.fontPath is string font && FontProblem(font) is string notFont) return notFont;
        foreach (var shot in settings.screenshots)
            if (WriteProblem(shot.path) is string reason) return $"--screenshot: '{shot.path}' cannot be written: {reason}";
        if (settings.frameStatsPath is string stats && WriteProblem(stats) is string statsReason)
            return $"--frame-stats: '{stats}' cannot be written: {statsReason}";
        if (settings.drawListPath is string list && WriteProblem(list) is string listReason)
            return $"--draw-list: '{list}' cannot be written: {listReason}";
        return null;
    }

    /// <summary>Null when the file starts as a TrueType, OpenType or TrueType collection file does; otherwise what is wrong.</summary>
    public static string? FontProblem(string path)
    {
        var start = new byte[4];
        int read;
        try
        {
            using var file = File.OpenRead(path);
            read = file.ReadAtLeast(start, 4, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the font '{path}' cannot be read: {e.Message}";
        }
        bool font = read == 4 && (start is [0, 1, 0, 0] || start.AsSpan().SequenceEqual("true"u8) || start.AsSpan().SequenceEqual("OTTO"u8) || start.AsSpan().SequenceEqual("ttcf"u8));
        return font ? null : $"the font '{path}' is not a TrueType or OpenType font file";
    }

    /// <summary>
    /// Null when a file can be made at <paramref name="path"/> (its folder made as needed), otherwise
    /// why not. Leaves nothing behind: only a probe file, deleted at once, in the nearest folder there.
    /// </summary>
    public static string? WriteProblem(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return "it is a directory";
        string? existing = Path.GetDirectoryName(full);
        while (existing != null && !Directory.Exists(existing))
        {
            if (File.Exists(existing)) return $"{existing} is a file, not a directory";
            existing = Path.GetDirectoryName(existing);
        }
        if (existing == null) return "no part of the path is there";
        if (File.Exists(full))
        {
            try { using (new FileStream(full, FileMode.Open, FileAccess.Write)) { } }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e is UnauthorizedAccessException ? "permission denied" : e.Message;
            }
            return null;
        }
        return Engine.DataDirectory.WriteProblem(existing) is string reason ? $"{reason} in {existing}" : null;
    }
}
