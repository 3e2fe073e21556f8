using System.Text;
using Quorvel;

namespace Desktop.Recording;

/// <summary>A daily run's file given to --replay: the game opens on the run's level and plays it.</summary>
public static class DailyRunFile
{
    /// <summary>The run in <paramref name="path"/>; null when the file is no daily run (a recording, then). Throws <see cref="RecordingException"/> for a run that cannot be played.</summary>
    public static DailyRun? Read(string path)
    {
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"{path} cannot be read: {e.Message}");
        }
        if (!DailyRun.IsRun(text)) return null;
        DailyRun run;
        try { run = DailyRun.Parse(text); }
        catch (DailyRunException e) { throw new RecordingException($"{path}: {e.Message}."); }
        if (run.version != DailyRun.GameVersion)
            throw new RecordingException($"{path} was played by Quorvel {run.version}; this is Quorvel {DailyRun.GameVersion}. Watch it with the version that played it.");
        return run;
    }
}
