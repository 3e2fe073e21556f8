using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Xunit.Abstractions;

namespace Engine.Tests;

/// <summary>
/// The preference file after the game is killed (SIGKILL) at random moments while it writes: it
/// always parses, and it holds every write the game had seen reach the disk.
///
/// The writer is this test assembly started again as a child process (see <see cref="StartupHook"/>).
/// Write number n sets one key chosen by n to a value made from n (ints, floats and texts in turn),
/// so the state after any n writes can be worked out here, and a file is right when it is exactly
/// that state for some n no smaller than the last write acknowledged before the kill. Each child
/// carries on from what the file holds, over the same file, so kills land on the first write of a
/// run as well as on later ones.
/// </summary>
public sealed class PreferenceCrashTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("prefs-crash-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string prefsPath => Path.Combine(dir, "preferences.json");

    /// <summary>About 0.2 s a round: 40 by default, 300 (about a minute) with QUORVEL_LONG_TESTS=1.</summary>
    static int Rounds => Environment.GetEnvironmentVariable("QUORVEL_LONG_TESTS") == "1" ? 300 : 40;

    [Fact]
    public void A_file_written_by_a_killed_game_always_parses_and_holds_every_acknowledged_write()
    {
        var random = new Random(20261223);
        long acknowledgedOverall = 0, kills = 0, killedBeforeReady = 0;
        var deadline = DateTime.UtcNow.AddSeconds(90); // a safety net on a slow machine
        for (int round = 0; round < Rounds && DateTime.UtcNow < deadline; round++)
        {
            long start = NextWrite();
            var child = WriterProcess.Start(prefsPath, start);
            // Most kills land while writes stream; some during the start, before the store is open.
            bool early = random.Next(8) == 0;
            if (early) Thread.Sleep(random.Next(0, 120));
            else
            {
                Assert.True(child.WaitReady(TimeSpan.FromSeconds(20)), "the writer did not start:\n" + child.Output());
                Thread.Sleep(random.Next(0, 120)); // the first write of a run takes some 70 ms (compiling the serializer), later ones 2 ms
            }
            long acknowledged = child.Kill();
            kills++;
            if (!child.wasReady) killedBeforeReady++;
            acknowledgedOverall += Math.Max(0, acknowledged - start + 1);

            Assert.Empty(Directory.GetFiles(dir, "preferences.json.damaged-*"));
            if (acknowledged < 0 && !File.Exists(prefsPath)) continue; // killed before its first write on a fresh directory
            var held = Read(prefsPath); // parses, or fails the test
            long last = held.Count == 0 ? 0 : held.Values.Max(v => v.n);
            Assert.True(last >= acknowledged, $"round {round}: the file holds writes up to {last}, but {acknowledged} was acknowledged");
            Assert.Equal(StateAfter(last), held);
        }

        // The game's own reader takes the last file too, without keeping anything aside.
        using var log = new Log(null, toStandardError: false);
        using (var prefs = new PreferenceStore(prefsPath, log))
            foreach (var (key, (kind, n)) in StateAfter(NextWrite() - 1))
                Assert.True(kind switch
                {
                    'i' => prefs.GetInt(key) == n,
                    'f' => prefs.GetFloat(key) == n + 0.5f,
                    _ => prefs.GetString(key) == Writes.Text(n),
                }, $"{key} does not hold write {n}");
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
        output.WriteLine($"{kills} kills ({killedBeforeReady} before the store was open), {acknowledgedOverall} writes acknowledged, the last file at write {NextWrite() - 1}");
        Assert.True(kills >= Math.Min(Rounds, 10));
        Assert.True(acknowledgedOverall > kills, $"only {acknowledgedOverall} writes were acknowledged in {kills} runs: the kills came too early to test anything");
    }

    long NextWrite()
    {
        if (!File.Exists(prefsPath)) return 1;
        var held = Read(prefsPath);
        return held.Count == 0 ? 1 : held.Values.Max(v => v.n) + 1;
    }

    /// <summary>Key → (kind, write number) as the file holds it, read as plain JSON.</summary>
    static Dictionary<string, (char kind, long n)> Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var held = new Dictionary<string, (char, long)>();
        foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject()) held[p.Name] = ('i', p.Value.GetInt32());
        foreach (var p in doc.RootElement.GetProperty("floats").EnumerateObject()) held[p.Name] = ('f', (long)(p.Value.GetSingle() - 0.5f));
        foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject()) held[p.Name] = ('s', Writes.NumberOf(p.Value.GetString()!));
        return held;
    }

    /// <summary>What the file holds after writes 1 to <paramref name="n"/>.</summary>
    static Dictionary<string, (char kind, long n)> StateAfter(long n)
    {
        var state = new Dictionary<string, (char, long)>();
        for (long i = Math.Max(1, n - Writes.Distinct); i <= n; i++) // each key comes back every Distinct writes
        {
            var (key, kind) = Writes.Of(i);
            state[key] = (kind, i);
        }
        return state;
    }
}

/// <summary>The writes the child makes: number n sets one of a few keys of one of the three kinds.</summary>
static class Writes
{
    public const int Keys = 7;
    /// <summary>The number of different keys: three kinds times seven.</summary>
    public const int Distinct = 3 * Keys;

    public static (string key, char kind) Of(long n)
    {
        char kind = (n % 3) switch { 0 => 's', 1 => 'i', _ => 'f' };
        return (kind + (n % Keys).ToString(CultureInfo.InvariantCulture), kind);
    }

    public static void Apply(PreferenceStore prefs, long n)
    {
        var (key, kind) = Of(n);
        switch (kind)
        {
            case 'i': prefs.SetInt(key, (int)n); break;
            case 'f': prefs.SetFloat(key, n + 0.5f); break; // exact in a float for the numbers a test reaches
            default: prefs.SetString(key, Text(n)); break;
        }
    }

    public static string Text(long n) => $"write {n.ToString(CultureInfo.InvariantCulture)} ✓ \"quoted\"";

    public static long NumberOf(string text) => long.Parse(text.Split(' ')[1], CultureInfo.InvariantCulture);
}

/// <summary>A child process writing preferences; it prints "ready", then "ack N" once write N is on disk.</summary>
sealed class WriterProcess
{
    const string PathVariable = "QUORVEL_PREFS_WRITER";
    const string StartVariable = "QUORVEL_PREFS_WRITER_START";

    readonly Process process;
    readonly object gate = new();
    readonly ManualResetEventSlim ready = new();
    readonly List<string> lines = new();
    long acknowledged = -1;

    public bool wasReady => ready.IsSet;

    WriterProcess(Process process) => this.process = process;

    public static WriterProcess Start(string prefsPath, long firstWrite)
    {
        var self = typeof(WriterProcess).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(self);
        start.Environment["DOTNET_STARTUP_HOOKS"] = self;
        start.Environment[PathVariable] = prefsPath;
        start.Environment[StartVariable] = firstWrite.ToString(CultureInfo.InvariantCulture);
        var child = new WriterProcess(new Process { StartInfo = start });
        child.process.OutputDataReceived += (_, e) => child.Line(e.Data);
        child.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (child.gate) child.lines.Add(e.Data); };
        child.process.Start();
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    void Line(string? line)
    {
        if (line == null) return;
        lock (gate)
        {
            lines.Add(line);
            if (line == "ready") ready.Set();
            else if (line.StartsWith("ack ", StringComparison.Ordinal)) acknowledged = long.Parse(line[4..], CultureInfo.InvariantCulture);
        }
    }

    public bool WaitReady(TimeSpan timeout) => ready.Wait(timeout);

    /// <summary>Kills the child with SIGKILL and returns the last write it acknowledged (-1: none).</summary>
    public long Kill()
    {
        try { process.Kill(); } catch (InvalidOperationException) { /* it had already ended */ }
        process.WaitForExit(); // and reads the output to its end: an acknowledgement still in the pipe was made before the kill
        lock (gate) return acknowledged;
    }

    public string Output()
    {
        lock (gate) return string.Join('\n', lines);
    }

    /// <summary>The child's side: runs instead of the test assembly's empty entry point when the variables are set.</summary>
    internal static void RunIfAsked()
    {
        var path = Environment.GetEnvironmentVariable(PathVariable);
        if (path == null) return;
        long n = long.Parse(Environment.GetEnvironmentVariable(StartVariable)!, CultureInfo.InvariantCulture);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        using var log = new Log(null, toStandardError: true);
        var prefs = new PreferenceStore(path, log);
        output.WriteLine("ready");
        long first = n, acknowledged = n - 1;
        for (; ; n++)
        {
            Writes.Apply(prefs, n);
            // Acknowledge what has reached the disk so far; every fourth write waits for it, so the
            // acknowledgements keep up with the writes.
            if (n % 4 == 0) prefs.Flush();
            long durable = first - 1 + prefs.durableWrites;
            while (acknowledged < durable) output.WriteLine("ack " + (++acknowledged).ToString(CultureInfo.InvariantCulture));
        }
    }
}
