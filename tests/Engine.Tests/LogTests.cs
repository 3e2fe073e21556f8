/*
 * Runs the log against a real file in a temporary directory and checks both the lines it keeps in
 * memory and the text it leaves on disk. The tests write inside a using block and read the file
 * only after the block has closed the log. The directory is a field, so each test gets its own,
 * and Dispose removes it with whatever session files were made.
 */
using System.Text.RegularExpressions;
using Engine;

namespace Engine.Tests;

public sealed class LogTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("engine-log-tests-").FullName;
    string logPath => Path.Combine(dir, "game.log");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_line_has_date_time_zone_level_and_the_class_that_wrote_it_before_its_own_words()
    {
        using (var log = new Log(logPath, toStandardError: false))
        {
            log.Info("1");
            log.Warning("careful");
            log.Write(LogLevel.Error, "-4", "LevelMenuController");
            // The kept line holds level, source and words but no time, so it can be compared
            // whole. Info was given no source and still names this class, while Write below line
            // one is told its source outright.
            Assert.Equal(new LogLine(LogLevel.Info, nameof(LogTests), "1"), log.lines[0]);
            Assert.True(log.Contains("-4"));
        }
        var lines = File.ReadAllLines(logPath);
        Assert.Equal(3, lines.Length);
        const string stamp = @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d ";
        Assert.Matches(stamp + "INFO LogTests: 1$", lines[0]);
        Assert.Matches(stamp + "WARNING LogTests: careful$", lines[1]);
        Assert.Matches(stamp + "ERROR LevelMenuController: -4$", lines[2]);
        // The stamp is 30 characters long: 10 for the date, 12 for the time, 6 for the zone and 2
        // spaces between them.
        var written = DateTimeOffset.ParseExact(lines[0][..30], "yyyy-MM-dd HH:mm:ss.fff zzz", null);
        Assert.True((DateTimeOffset.Now - written).Duration() < TimeSpan.FromHours(1));
    }

    [Theory]
    [InlineData("/src/Game/level/LevelMenuController.cs", "LevelMenuController")]
    [InlineData(@"C:\build\src\Game\art\GameArt.Ui.cs", "GameArt")]
    [InlineData("Runtime.cs", "Runtime")]
    public void The_source_is_the_class_its_file_holds(string file, string source) => Assert.Equal(source, Log.SourceName(file));

    [Fact]
    public void Each_session_starts_a_file_and_only_the_last_few_sessions_are_kept()
    {
        for (int session = 1; session <= Log.KeptSessions + 3; session++)
            using (var log = new Log(logPath, toStandardError: false))
                log.Info($"session {session}");

        // Three sessions more than KeptSessions are run, and the current file is kept besides the
        // earlier ones, so the oldest text left is session 3 and sessions 1 and 2 are gone.
        int last = Log.KeptSessions + 3;
        for (int ago = 0; ago <= Log.KeptSessions; ago++)
            Assert.EndsWith($": session {last - ago}", File.ReadAllText(Log.SessionFile(logPath, ago)).TrimEnd());
        Assert.Equal(Log.KeptSessions + 1, Directory.GetFiles(dir).Length);
    }

    [SkippableFact]
    public void Where_the_earlier_sessions_cannot_be_moved_this_one_follows_them_in_the_file()
    {
        // Must be written before the directory turns read-only. The log can then append to this
        // file but not rename it.
        File.WriteAllText(logPath, "an earlier session\n");
        using (var readOnly = new Engine.Testing.ReadOnlyDirectory(dir))
        {
            Skip.If(readOnly.unavailable != null, readOnly.unavailable);
            using var log = new Log(logPath, toStandardError: false);
            log.Info("this session");
        }
        var lines = File.ReadAllLines(logPath);
        Assert.Equal("an earlier session", lines[0]);
        Assert.EndsWith("INFO LogTests: this session", lines[1]);
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_session_stops_writing_to_the_file_at_its_limit_and_says_so()
    {
        var text = new string('x', 1000);
        using (var log = new Log(logPath, toStandardError: false))
            for (long written = 0; written < Log.MaximumFileBytes * 2; written += text.Length)
                log.Info(text);
        var size = new FileInfo(logPath).Length;
        // The limit may be passed by the line that reaches it and by the closing notice, hence the
        // 4096 bytes of slack.
        Assert.InRange(size, Log.MaximumFileBytes, Log.MaximumFileBytes + 4096);
        Assert.Contains("the log of this session stops here", File.ReadLines(logPath).Last());
    }
}
