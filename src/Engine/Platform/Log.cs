using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log: its level, the class that wrote it and its text.</summary>
public readonly record struct LogLine(LogLevel level, string source, string text);

/// <summary>
/// The diagnostic log: a file in the log directory, standard error, and the recent lines in
/// memory for tests. Never shown to the player. The file and the memory keep every line; standard
/// error shows only the lines from <c>standardErrorFrom</c> up, so the terminal stays quiet.
/// A line reads "2027-01-04 21:07:03.512 +01:00 INFO LevelMenuController: 1": local date, time and
/// zone, the level, the class that wrote it (its source file's name) and the text.
/// The file holds this session; the sessions before it are kept as game.1.log to game.3.log, and
/// a session stops writing to the file after <see cref="MaximumFileBytes"/>.
/// </summary>
public sealed class Log : IDisposable
{
    const int keptLines = 2000;
    /// <summary>The log file's name in the log directory.</summary>
    public const string FileName = "game.log";
    /// <summary>How many earlier sessions' files are kept beside this one's.</summary>
    public const int KeptSessions = 3;
    public const long MaximumFileBytes = 4 << 20;

    readonly object gate = new();
    readonly Queue<LogLine> recent = new(keptLines + 1);
    // A line is stamped into this and written from it: logging in play allocates nothing.
    char[] stamping = new char[256];
    readonly StreamWriter? file;
    readonly bool toStandardError;
    readonly LogLevel standardErrorFrom;
    long fileBytes;

    public Log(string? path, bool toStandardError, LogLevel standardErrorFrom = LogLevel.Info)
    {
        this.toStandardError = toStandardError;
        this.standardErrorFrom = standardErrorFrom;
        // The first stamp loads the time zone and the date formats: made on a worker
        // while the game sets up, so that the first line logged does not wait for them.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => DateTimeOffset.Now.TryFormat(new char[StampLength], out int _, StampFormat, CultureInfo.InvariantCulture), null);
        if (path == null) return;
        try
        {
            // Where the earlier sessions cannot be moved along (a folder that takes no new names), this one follows them in the file.
            var mode = KeepEarlierSessions(path) ? FileMode.Create : FileMode.Append;
            var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = stream.Length;
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be opened ({e.Message}); logging to standard error only.");
        }
    }

    /// <summary>The file of the session <paramref name="sessionsAgo"/> before this one: game.log, game.1.log, game.2.log, …</summary>
    public static string SessionFile(string path, int sessionsAgo) => sessionsAgo == 0 ? path
        : Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}.{sessionsAgo}{Path.GetExtension(path)}");

    /// <summary>Moves each earlier session's file one place back; false when they cannot be moved.</summary>
    static bool KeepEarlierSessions(string path)
    {
        if (!File.Exists(path)) return true;
        try
        {
            for (int ago = KeptSessions; ago >= 1; ago--)
            {
                string older = SessionFile(path, ago - 1);
                if (File.Exists(older)) File.Move(older, SessionFile(path, ago), overwrite: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Info(string text, [CallerFilePath] string from = "") => Write(LogLevel.Info, text, SourceName(from));
    public void Warning(string text, [CallerFilePath] string from = "") => Write(LogLevel.Warning, text, SourceName(from));
    public void Error(string text, [CallerFilePath] string from = "") => Write(LogLevel.Error, text, SourceName(from));

    public void Exception(Exception e, object? context = null, [CallerFilePath] string from = "") =>
        Write(LogLevel.Error, context == null ? e.ToString() : $"{context}: {e}", SourceName(from));

    static readonly ConcurrentDictionary<string, string> sourceNames = new();

    /// <summary>The class a source file holds: its name up to the first dot ("GameArt.Ui.cs" is GameArt), on any system's separators.</summary>
    public static string SourceName(string sourceFile) => sourceNames.GetOrAdd(sourceFile, static f => ClassOf(f));

    static string ClassOf(string sourceFile)
    {
        int start = sourceFile.LastIndexOfAny(['/', '\\']) + 1;
        int dot = sourceFile.IndexOf('.', start);
        return dot < 0 ? sourceFile[start..] : sourceFile[start..dot];
    }

    public void Write(LogLevel level, string text, string source)
    {
        var line = new LogLine(level, source, text);
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > keptLines) recent.Dequeue();
            bool toTerminal = toStandardError && level >= standardErrorFrom;
            if (file == null && !toTerminal) return;
            var stamped = Stamp(level, source, text);
            WriteToFile(stamped);
            if (toTerminal) Console.Error.WriteLine(stamped);
        }
    }

    void WriteToFile(ReadOnlySpan<char> stamped)
    {
        if (file == null || fileBytes > MaximumFileBytes) return;
        fileBytes += stamped.Length + 1;
        try
        {
            file.WriteLine(stamped);
            if (fileBytes > MaximumFileBytes) file.WriteLine($"(the log of this session stops here: it reached {MaximumFileBytes >> 20} MB)");
        }
        catch (IOException) { }
    }

    const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff zzz";
    const int StampLength = 30;

    static readonly string[] levelNames = Enum.GetValues<LogLevel>().Select(l => l.ToString().ToUpperInvariant()).ToArray();

    /// <summary>"2027-01-05 00:20:58.160 +00:00 INFO Class: text", in <see cref="stamping"/>. Under the gate.</summary>
    ReadOnlySpan<char> Stamp(LogLevel level, string source, string text)
    {
        string name = (uint)level < (uint)levelNames.Length ? levelNames[(int)level] : level.ToString().ToUpperInvariant();
        int length = StampLength + 1 + name.Length + 1 + source.Length + 2 + text.Length;
        if (stamping.Length < length) stamping = new char[Math.Max(length, 2 * stamping.Length)];
        var into = stamping.AsSpan();
        DateTimeOffset.Now.TryFormat(into, out int n, StampFormat, CultureInfo.InvariantCulture);
        into[n++] = ' ';
        name.CopyTo(into[n..]);
        n += name.Length;
        into[n++] = ' ';
        source.CopyTo(into[n..]);
        n += source.Length;
        into[n++] = ':';
        into[n++] = ' ';
        text.CopyTo(into[n..]);
        return into[..(n + text.Length)];
    }

    public IReadOnlyList<LogLine> lines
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
