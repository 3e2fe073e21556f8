/*
 * Runs the stand-alone program as a child process and checks its exit code, its output and what it
 * leaves on disk. Each case of the main theory prepares files or a port, fills the placeholders in
 * its arguments, and compares a snapshot of the prepared directory before and after the run. The
 * other tests cover the help text, the version and the default place of the database. xUnit makes
 * a new instance for each case, so each one has its own pair of temporary directories, which
 * Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Tests.Support;
using Engine.Testing;

namespace Backend.Tests;

/// <summary>
/// The stand-alone program as an operator meets it on a mistake: one line on standard error, the
/// exit code, no stack trace, and nothing written where it ran (nor in its data directory).
/// </summary>
public sealed class StartFailureTests : IDisposable
{
    // Where the program runs (its working directory and its HOME): stays empty.
    private readonly string _where = Directory.CreateTempSubdirectory("backend-start-").FullName;
    // What a case prepares lives here; the program may not add to it either.
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("backend-start-files-").FullName;
    /// <summary>
    /// Whatever a case must keep open while the program runs, released in Dispose even when the
    /// case is skipped or fails.
    /// </summary>
    private readonly List<IDisposable> _held = [];

    /// <summary>
    /// Each row gives the setup, the arguments, the exit code and the start of the error line. The
    /// rows are static and exist before a case has its directories or port, so they carry
    /// {elsewhere} and {port}, which the test fills in. Exit code 2 stands for a mistake in the
    /// command line itself, 1 for a start that failed later.
    /// </summary>
    public static TheoryData<string, string[], int, string> Mistakes => new()
    {
        { "none", ["--urls", "garbage"], 2, "--urls: 'garbage' is not an address to listen on" },
        { "none", ["--no-such-option", "1"], 2, "Unknown option --no-such-option." },
        { "none", ["--ticket-lifetime", "soon"], 2, "--ticket-lifetime: 'soon' is not a time span" },
        { "none", ["--db"], 2, "--db needs a value." },
        { "none", ["--db", "{elsewhere}"], 1, "Cannot start: The database {elsewhere} is a directory." },
        { "file", ["--db", "{elsewhere}/file/b.db"], 1, "Cannot start: The database {elsewhere}/file/b.db cannot be made: {elsewhere}/file is a file, not a directory." },
        { "none", ["--db", "{elsewhere}/missing/b.db"], 1, "Cannot start: The database {elsewhere}/missing/b.db cannot be made: the directory {elsewhere}/missing does not exist." },
        { "read-only", ["--db", "{elsewhere}/read-only/b.db"], 1, "Cannot start: The device key file {elsewhere}/read-only/b.db.key cannot be made: its directory is not writable." },
        { "not-a-database", ["--db", "{elsewhere}/notes.txt"], 1, "Cannot open the database {elsewhere}/notes.txt: not a SQLite database" },
        { "damaged-key", ["--db", "{elsewhere}/b.db", "--device-key", "{elsewhere}/damaged.key"], 1, "Cannot start: The device key file {elsewhere}/damaged.key is damaged" },
        { "database-with-key", ["--db", "{elsewhere}/kept.db", "--device-key", "{elsewhere}/other.key"], 1, "Cannot start: The device key {elsewhere}/other.key is not the one this database was used with" },
        { "port-in-use", ["--urls", "http://127.0.0.1:{port}", "--db", "{elsewhere}/b.db"], 1, "Cannot listen: Failed to bind to address http://127.0.0.1:{port}: address already in use." },
        { "postgres-out-of-reach", ["--urls", "http://127.0.0.1:0"], 1, "Cannot open the PostgreSQL database quorvel on 127.0.0.1:{port}: " },
    };

    [SkippableTheory]
    [MemberData(nameof(Mistakes))]
    public async Task A_mistake_gives_one_line_and_its_exit_code_and_leaves_nothing(string setup, string[] arguments, int exitCode, string line)
    {
        // Stays 0 in the cases whose texts have no {port}.
        var port = 0;
        // HOME is the watched directory, so a file written to a default place under it would break
        // the check that it stays empty.
        var environment = new Dictionary<string, string> { ["HOME"] = _where, ["XDG_DATA_HOME"] = "" };
        switch (setup)
        {
            case "file":
                File.WriteAllText(Path.Combine(_elsewhere, "file"), "a file");
                break;
            case "read-only":
                var readOnly = new ReadOnlyDirectory(Path.Combine(_elsewhere, "read-only"));
                // Held before the skip below, which throws, so that Dispose still releases it.
                _held.Add(readOnly);
                Skip.If(readOnly.unavailable is not null, readOnly.unavailable);
                break;
            case "not-a-database":
                File.WriteAllText(Path.Combine(_elsewhere, "notes.txt"), "an operator's notes, not a database\n");
                break;
            case "damaged-key":
                File.WriteAllBytes(Path.Combine(_elsewhere, "damaged.key"), [1, 2, 3]);
                break;
            case "database-with-key":
                // Runs the service once in this process so that kept.db exists and has been used
                // with a key. The block disposes the host before the program opens the same file.
                await using (await BackendHost.StartAsync(new BackendOptions { DatabasePath = Path.Combine(_elsewhere, "kept.db") })) { }
                File.WriteAllBytes(Path.Combine(_elsewhere, "other.key"), new byte[32]);
                break;
            case "port-in-use":
                // Port 0 lets the system choose a free port. The listener stays open in _held, so
                // the program's own bind to that port must fail.
                var taken = new TcpListener(IPAddress.Loopback, 0);
                _held.Add(taken);
                taken.Start();
                port = ((IPEndPoint)taken.LocalEndpoint).Port;
                break;
            case "postgres-out-of-reach":
                port = ClosedPort();
                // The password is a recognisable marker: the check on the error text below fails
                // if the program prints it.
                environment[CommandLine.PostgresVariable] = $"Host=127.0.0.1;Port={port};Username=quorvel;Password=not-shown;Database=quorvel";
                break;
        }
        // Applied to the arguments and to the expected line alike, so both name the same paths and
        // port.
        string Fill(string text) => text.Replace("{elsewhere}", _elsewhere).Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Taken after the setup, so the files prepared above belong to the baseline.
        var before = Snapshot(_elsewhere);

        var (exit, error, _) = await ServiceProcess.RunToExitAsync(arguments.Select(Fill), environment, _where);

        Assert.Equal(exitCode, exit);
        // Empty entries are dropped, so the final line break doesn't count as a line, while a
        // stack trace would make more than one and fail.
        var only = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start is compared, because some messages go on with a reason that the row
        // doesn't spell out, as the PostgreSQL one does after the port.
        Assert.StartsWith(Fill(line), only);
        if (exitCode == 2) Assert.EndsWith(CommandLine.HelpHint, only);
        Assert.DoesNotContain("not-shown", error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_where));
        Assert.Equal(before, Snapshot(_elsewhere));
    }

    [Fact]
    public async Task Help_lists_every_option_with_its_default_and_the_limits_and_exits_with_0()
    {
        var (exit, error, output) = await ServiceProcess.RunToExitAsync(["--help"], workingDirectory: _where);

        Assert.Equal((0, ""), (exit, error));
        // Every option that sets a setting, and the two that only the command line has.
        string[] options = [.. CommandLine.OptionOf.Values, "--data-dir", "--log-level"];
        var lines = output.Split('\n');
        foreach (var option in options)
        {
            // The space after the name keeps an option from matching a longer one that begins with
            // it: "--db " doesn't match a line for "--db-x".
            var at = Array.FindIndex(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
            Assert.True(at >= 0, $"{option} is not in the help");
            // The default is on the option's line or on the lines that continue it.
            var described = string.Join(" ", lines.Skip(at).TakeWhile((l, i) => i == 0 || l.StartsWith("                  ", StringComparison.Ordinal)));
            // Looks at this option's own lines only, so a default given for a neighbouring option
            // can't satisfy the check.
            Assert.Contains("(default", described);
        }
        Assert.Contains("-h, --help", output);
        Assert.Contains("Limits", output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_where));
    }

    [Fact]
    public async Task Version_prints_the_builds_version_and_exits_with_0()
    {
        var (exit, _, output) = await ServiceProcess.RunToExitAsync(["--version"], workingDirectory: _where);

        Assert.Equal(0, exit);
        Assert.Equal($"Quorvel back-end {CommandLine.Version}", output.Trim());
        // The line above compares the output with the same property, so this one makes sure that
        // the version really starts with two numbers, as in 1.2.
        Assert.Matches(@"^\d+\.\d+", CommandLine.Version);
    }

    [SkippableFact]
    public async Task By_default_the_database_and_its_key_go_to_the_users_data_directory_never_where_it_runs()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the data directory is XDG_DATA_HOME's on Linux only");
        // XDG_DATA_HOME is set to the share directory below, and the program is expected to add
        // its own directory name under it.
        var data = Path.Combine(_elsewhere, "share", "quorvel-backend");
        await using var service = await ServiceProcess.StartInAsync(_where,
            new Dictionary<string, string> { ["HOME"] = _where, ["XDG_DATA_HOME"] = Path.Combine(_elsewhere, "share") });

        Assert.Empty(Directory.EnumerateFileSystemEntries(_where));
        // The start message must name the full path, so an operator can see where the database
        // went.
        Assert.Contains(service.Output, l => l.EndsWith($"with database {Path.Combine(data, CommandLine.DatabaseFileName)}", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(data, CommandLine.DatabaseFileName + ".key")));
    }

    /// <summary>
    /// Gives a loopback port on which nothing listens, by letting the system choose one and then
    /// closing the listener. The port is read before Stop, since a stopped listener no longer
    /// reports the chosen one.
    /// </summary>
    private static int ClosedPort()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        return port;
    }

    // Every path under the directory with its size and contents' hash, to tell that nothing was added, moved or changed.
    private static List<string> Snapshot(string directory) =>
        Directory.EnumerateFileSystemEntries(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(path => File.Exists(path) ? $"{path} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)))}" : path)
            .ToList();

    /// <summary>
    /// Held things go first: one of them may be the read-only directory inside _elsewhere, which
    /// the recursive delete has to empty.
    /// </summary>
    public void Dispose()
    {
        foreach (var held in _held) held.Dispose();
        Directory.Delete(_where, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }
}
