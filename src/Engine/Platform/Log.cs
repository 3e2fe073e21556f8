namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel level, string text);

/// <summary>
/// The diagnostic log: a file in the data directory, standard error, and the recent lines in
/// memory for tests. Never shown to the player. The file and the memory keep every line; standard
/// error shows only the lines from <c>standardErrorFrom</c> up, so the terminal stays quiet.
/// </summary>
public sealed class Log : IDisposable
{
    const int keptLines = 2000;
    readonly object gate = new();
    readonly Queue<LogLine> recent = new();
    readonly StreamWriter? file;
    readonly bool toStandardError;
    readonly LogLevel standardErrorFrom;

    public Log(string? path, bool toStandardError, LogLevel standardErrorFrom = LogLevel.Info)
    {
        this.toStandardError = toStandardError;
        this.standardErrorFrom = standardErrorFrom;
        // The first stamp loads the time zone and the date formats, some 5 ms: made on a worker
        // while the game sets up, so that the first line logged does not wait for them.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Stamp(LogLevel.Info, ""), null);
        if (path == null) return;
        try
        {
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be opened ({e.Message}); logging to standard error only.");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, object? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : $"{context}: {e}");

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > keptLines) recent.Dequeue();
            var stamped = Stamp(level, text);
            try { file?.WriteLine(stamped); } catch (IOException) { }
            if (toStandardError && level >= standardErrorFrom) Console.Error.WriteLine(stamped);
        }
    }

    static string Stamp(LogLevel level, string text) => $"{DateTime.Now:HH:mm:ss.fff} {level.ToString().ToUpperInvariant()} {text}";

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public bool Contains(string text)
    {
        lock (gate)
            foreach (var l in recent)
                if (l.text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        lock (gate)
            foreach (var l in recent)
                if (l.text == text) n++;
        return n;
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
