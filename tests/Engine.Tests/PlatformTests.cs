/*
 * Exercises the services that touch the machine: preferences, credentials, damaged-file handling,
 * data directories, the device identifier, web links and random numbers. Each test works in a
 * fresh directory with its own in-memory log, and many check the log as well as the result.
 * Persistence is tested by writing with one store, then opening another on the same path, so that
 * the second can know only what reached the disk. Damage is simulated by writing broken content
 * before a store is opened, since the file is read at that point.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run side by side out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A null path means no log file, so the directory listings below contain only what the tested
    /// code made. The lines are still available in memory.
    /// </summary>
    readonly Log log = new(null, toStandardError: false);

    public PlatformTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Runs after every test, once the stores declared with using inside the test have already been
    /// disposed. The directory can then be deleted with no store still writing to it.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    string prefsPath => Path.Combine(dir, "preferences.json");
    /// <summary>
    /// Listed anew on each use, so it shows the copies present at that moment.
    /// </summary>
    string[] damaged => Directory.GetFiles(dir, "preferences.json.damaged-*");

    /// <summary>
    /// A default is returned both for a missing key and for a key that holds another kind. No
    /// conversion is made: the whole number in "level" is not readable as a float.
    /// </summary>
    [Fact]
    public void Preferences_hold_each_kind_and_answer_the_default_otherwise()
    {
        using var prefs = new PreferenceStore(prefsPath, log);
        prefs.SetInt("level", 7);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("name", "Ada");

        Assert.Equal((7, 0.25f, "Ada"), (prefs.GetInt("level"), prefs.GetFloat("volume"), prefs.GetString("name")));
        Assert.Equal((-1, 9f, "none"), (prefs.GetInt("missing", -1), prefs.GetFloat("missing", 9f), prefs.GetString("missing", "none")));
        // asked as another kind: the default
        Assert.Equal((-1, 9f, "none"), (prefs.GetInt("name", -1), prefs.GetFloat("level", 9f), prefs.GetString("volume", "none")));

        prefs.SetString("level", "seven"); // a key holds one value, of the kind last set
        // Setting the text removed the number stored under the same key, so GetInt falls back to
        // its own default of 0.
        Assert.Equal((0, "seven"), (prefs.GetInt("level"), prefs.GetString("level")));
    }

    [Fact]
    public void HasKey_and_DeleteKey()
    {
        using var prefs = new PreferenceStore(prefsPath, log);
        prefs.SetFloat("volume", 1f);
        Assert.True(prefs.HasKey("volume"));
        Assert.False(prefs.HasKey("other"));

        prefs.DeleteKey("volume");
        // Deleting a key that was never set must pass without an exception.
        prefs.DeleteKey("other");

        Assert.False(prefs.HasKey("volume"));
        Assert.Equal(0.5f, prefs.GetFloat("volume", 0.5f));
    }

    [Fact]
    public void Values_survive_into_a_new_store_on_the_same_file()
    {
        using (var prefs = new PreferenceStore(prefsPath, log))
        {
            prefs.SetInt("level", 12);
            prefs.SetFloat("volume", float.NaN);
            prefs.SetString("name", "Zoë \"Z\" ✓");
            // Set and then deleted before the flush, to check that a removal is carried to the
            // file as well as a value.
            prefs.SetInt("gone", 1);
            prefs.DeleteKey("gone");
            Assert.True(prefs.Flush());
            // Flush waits for pending writing, so afterwards no write may be left that is not
            // durable.
            Assert.Equal(prefs.writes, prefs.durableWrites);
        }

        using var again = new PreferenceStore(prefsPath, log);
        Assert.Equal(12, again.GetInt("level"));
        Assert.True(float.IsNaN(again.GetFloat("volume")));
        Assert.Equal("Zoë \"Z\" ✓", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        // No copy set aside means that the file was accepted whole, including the NaN and the
        // quoted, accented text.
        Assert.Empty(damaged);
    }

    // The file as the game has always written it (players' files are in this form).
    const string WrittenFile = """
        {
          "ints": {
            "level": 12,
            "neg": -3
          },
          "floats": {
            "volume": 0.25,
            "third": 0.33333334,
            "nan": "NaN",
            "down": "-Infinity",
            "up": "Infinity"
          },
          "strings": {
            "name": "Zo\u00EB \u0022Z\u0022 \u2713 \u003Ctag\u003E \u0026 \\ /",
            "empty": ""
          }
        }
        """;

    /// <summary>
    /// Pins the exact text, down to indentation, key order and escapes. Changing the serializer or
    /// its options can fail here even if values still round-trip.
    /// </summary>
    [Fact]
    public void The_file_is_indented_JSON_with_floats_that_are_not_finite_as_names()
    {
        // There is no Flush call in this block: disposing the store has to finish the writing
        // before the file is read below.
        using (var prefs = new PreferenceStore(prefsPath, log))
        {
            prefs.SetInt("level", 12);
            prefs.SetInt("neg", -3);
            prefs.SetFloat("volume", 0.25f);
            prefs.SetFloat("third", 1f / 3f);
            prefs.SetFloat("nan", float.NaN);
            prefs.SetFloat("down", float.NegativeInfinity);
            prefs.SetFloat("up", float.PositiveInfinity);
            prefs.SetString("name", "Zoë \"Z\" ✓ <tag> & \\ /");
            prefs.SetString("empty", "");
        }

        // Line endings are made uniform first, so the comparison holds on every platform.
        Assert.Equal(WrittenFile, File.ReadAllText(prefsPath).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_file_reads_back_every_value_skipping_what_it_does_not_know()
    {
        // Puts an unknown section with nested arrays, objects and a null in front of the known
        // ones. The reader must skip it to its matching end, or it would lose its place before
        // reaching "ints".
        File.WriteAllText(prefsPath, WrittenFile.Replace("\"ints\": {", "\"later\": {\"a\": [1, {\"b\": null}]},\n\"ints\": {"));

        using var prefs = new PreferenceStore(prefsPath, log);

        Assert.Equal((12, -3), (prefs.GetInt("level"), prefs.GetInt("neg")));
        // A third is stored as 0.33333334, which has enough digits to give back exactly the same
        // float.
        Assert.Equal((0.25f, 1f / 3f), (prefs.GetFloat("volume"), prefs.GetFloat("third")));
        Assert.True(float.IsNaN(prefs.GetFloat("nan")));
        Assert.Equal((float.NegativeInfinity, float.PositiveInfinity), (prefs.GetFloat("down"), prefs.GetFloat("up")));
        Assert.Equal(("Zoë \"Z\" ✓ <tag> & \\ /", ""), (prefs.GetString("name"), prefs.GetString("empty", "default")));
        Assert.False(prefs.HasKey("later"));
        Assert.Empty(damaged);
    }

    /// <summary>
    /// The cases cover text cut short, content that is not JSON, valid JSON of the wrong shape and
    /// extra data after a complete object. In all of them the whole file is given up, unlike a
    /// single value of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"level\":3")]          // cut off mid-write
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000\u0000")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":[1]}")]
    [InlineData("{\"ints\":{}} {}")]
    public void A_damaged_file_is_kept_aside_logged_and_the_store_starts_from_defaults(string content)
    {
        File.WriteAllText(prefsPath, content);

        using var prefs = new PreferenceStore(prefsPath, log);

        Assert.Equal(-1, prefs.GetInt("level", -1));
        // The copy must match what was there exactly, so nothing a player had is lost by starting
        // over.
        Assert.Equal(content, File.ReadAllText(Assert.Single(damaged)));
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.text.Contains("could not be read"));
        prefs.SetInt("level", 4); // and the store goes on writing a good file
        prefs.Flush();
        // Opened while the first store is still alive, so the value can come only from what Flush
        // put in the file.
        using var again = new PreferenceStore(prefsPath, log);
        Assert.Equal(4, again.GetInt("level"));
    }

    /// <summary>
    /// Here the file is sound JSON and one value has the wrong kind, so only that key is lost. The
    /// bad value is sometimes first and sometimes last in its section, and once an object with an
    /// array inside, so skipping it must not disturb its neighbours.
    /// </summary>
    [Theory]
    [InlineData("""{"ints":{"level":"three","kept":5},"floats":{"v":0.5},"strings":{"s":"x"}}""", "\"level\" is not a whole number")]
    [InlineData("""{"ints":{"level":3.5,"kept":5},"floats":{"v":0.5},"strings":{"s":"x"}}""", "\"level\" is not a whole number")]
    [InlineData("""{"ints":{"kept":5,"level":{"a":[1]}},"floats":{"v":0.5},"strings":{"s":"x"}}""", "\"level\" is not a whole number")]
    [InlineData("""{"ints":{"kept":5},"floats":{"level":"loud","v":0.5},"strings":{"s":"x"}}""", "\"level\" is not a number")]
    [InlineData("""{"ints":{"kept":5},"floats":{"v":0.5},"strings":{"level":7,"s":"x"}}""", "\"level\" is not a text")]
    public void A_bad_value_is_dropped_alone_logged_and_a_copy_of_the_file_kept(string content, string problem)
    {
        File.WriteAllText(prefsPath, content);

        using var prefs = new PreferenceStore(prefsPath, log);

        Assert.False(prefs.HasKey("level"));
        Assert.Equal((5, 0.5f, "x"), (prefs.GetInt("kept"), prefs.GetFloat("v"), prefs.GetString("s")));
        Assert.Equal(content, File.ReadAllText(Assert.Single(damaged)));
        // Unlike an unreadable file, this one is copied and not moved: the original stays in place
        // until something is set.
        Assert.Equal(content, File.ReadAllText(prefsPath)); // untouched until the next write
        Assert.Single(log.lines, l => l.level == LogLevel.Error && l.text.Contains(problem) && l.text.Contains("dropped"));
        prefs.SetInt("level", 4);
        prefs.Flush();
        using var again = new PreferenceStore(prefsPath, log);
        Assert.Equal((4, 5), (again.GetInt("level"), again.GetInt("kept")));
        // Still one copy, because the rewritten file is good and opening it sets nothing more
        // aside.
        Assert.Single(damaged);
    }

    /// <summary>
    /// The two stores are opened straight after one another, so names built from a time in whole
    /// seconds alone would collide and the second copy would replace the first.
    /// </summary>
    [Fact]
    public void Every_damaged_file_is_kept_even_two_within_a_second()
    {
        File.WriteAllText(prefsPath, "first");
        new PreferenceStore(prefsPath, log).Dispose();
        File.WriteAllText(prefsPath, "second");
        new PreferenceStore(prefsPath, log).Dispose();

        // The copies are sorted by content because a directory listing promises no order.
        Assert.Equal(["first", "second"], damaged.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_mid_write_is_ignored_and_cleared_away()
    {
        using (var prefs = new PreferenceStore(prefsPath, log))
        {
            prefs.SetInt("level", 5);
            prefs.Flush();
        }
        // What a crash between writing the temporary file and renaming it leaves behind.
        File.WriteAllText(Path.Combine(dir, $".preferences.json.{Environment.ProcessId}.tmp"), "{\"ints\":{\"lev");
        // A leftover from another process, by the number in its name. Together with the one above
        // it shows that clearing is not limited to the current process's own file.
        File.WriteAllText(Path.Combine(dir, ".preferences.json.99999.tmp"), "garbage");

        using var again = new PreferenceStore(prefsPath, log);
        // The value comes from the real file. The half-written temporary one must neither replace
        // it nor be reported as damage.
        Assert.Equal(5, again.GetInt("level"));
        Assert.Empty(damaged);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);

        // A later write must still succeed, even though a leftover had the current process's
        // number in its name.
        again.SetInt("level", 6);
        again.Flush();
        Assert.Contains("\"level\": 6", File.ReadAllText(prefsPath));
    }

    /// <summary>
    /// Storing twice checks that the second value replaces the first, and reading through a new
    /// store checks that it came from the file.
    /// </summary>
    [Fact]
    public void The_credential_round_trips_in_a_file_only_its_user_can_read()
    {
        var path = Path.Combine(dir, "credentials");
        var store = new CredentialStore(path, log);
        Assert.False(store.hasSecret);
        Assert.Equal("", store.Read());

        store.Store("pässwörd 🔑");
        store.Store("s3cret!");

        Assert.Equal("s3cret!", new CredentialStore(path, log).Read());
        // Unix file modes do not exist on Windows, where File.GetUnixFileMode throws. Elsewhere
        // the mode must be exactly read and write for the owner.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Whatever the store logs, the credential itself must not appear in it.
        Assert.DoesNotContain(log.lines, l => l.text.Contains("s3cret"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_with_its_companions_and_never_over_an_earlier_one()
    {
        var path = Path.Combine(dir, "backend.db");
        // Makes a file with a "-wal" companion and sets both aside. No "-shm" file is ever made,
        // so a companion that is named but absent has to be tolerated.
        string KeepAside(string content)
        {
            File.WriteAllText(path, content);
            File.WriteAllText(path + "-wal", content + " journal");
            return DamagedFile.KeepAside(path, "-wal", "-shm")!;
        }

        var first = KeepAside("first");
        var second = KeepAside("second");

        // Both calls use the same path in quick succession, so the second must find a free name.
        Assert.NotEqual(first, second);
        Assert.StartsWith(path + ".damaged-", first);
        // A companion takes the new name plus its own suffix, which keeps it matched to its main
        // file.
        Assert.Equal(("first", "first journal"), (File.ReadAllText(first), File.ReadAllText(first + "-wal")));
        Assert.Equal(("second", "second journal"), (File.ReadAllText(second), File.ReadAllText(second + "-wal")));
        Assert.False(File.Exists(path) || File.Exists(path + "-wal") || File.Exists(first + "-shm"));
        // With nothing left at the path there is nothing to set aside, and the answer is null.
        Assert.Null(DamagedFile.KeepAside(path));
    }

    /// <summary>
    /// The obstacle lies directly above the wanted directory, at the wanted path itself, or two
    /// levels up. The message has to name that file each time, so the search must climb as far as
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("file/data")]
    [InlineData("file")]
    [InlineData("file/a/b")]
    public void A_data_directory_behind_a_file_is_refused_naming_the_file(string under)
    {
        var file = Path.Combine(dir, "file");
        File.WriteAllText(file, "");
        var path = Path.Combine(dir, under);
        Assert.Equal($"The data directory {path} cannot be created: {file} is a file, not a directory.", DataDirectory.Create(path));
    }

    [SkippableFact]
    public void A_read_only_data_directory_is_found_and_nothing_is_left_in_it()
    {
        // Lives inside the test directory and is disposed when the test ends, before Dispose
        // deletes everything around it.
        using var readOnly = new Testing.ReadOnlyDirectory(Path.Combine(dir, "read-only"));
        Skip.If(readOnly.unavailable != null, readOnly.unavailable);
        // Null means no problem: a directory that already exists counts as created, even if it
        // cannot be written to. Only WriteProblem finds that out.
        Assert.Null(DataDirectory.Create(readOnly.path));
        Assert.Equal("permission denied", DataDirectory.WriteProblem(readOnly.path));
        var inside = Path.Combine(readOnly.path, "data");
        Assert.Equal($"The data directory {inside} cannot be created: no permission to make a directory in {readOnly.path}.", DataDirectory.Create(inside));
        Assert.Null(DataDirectory.WriteProblem(dir));
        // The check on the writable directory just above must remove any file it used to try
        // writing.
        Assert.Empty(Directory.GetFileSystemEntries(dir, ".write-test*"));
    }

    [Fact]
    public void A_credential_that_cannot_be_written_is_reported_as_not_stored()
    {
        var path = Path.Combine(dir, "credentials");
        var store = new CredentialStore(path, log);
        Assert.True(store.Store("first"));
        File.Delete(path);
        Directory.CreateDirectory(path); // in the way of the file; the permission trick fails for root

        // The first Store succeeded, so this failure comes from the directory now standing at the
        // file's path. It is returned as false and logged, not thrown.
        Assert.False(store.Store("s3cret!"));
        Assert.False(store.hasSecret);
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.text.StartsWith("The credential could not be stored"));
        Assert.DoesNotContain(log.lines, l => l.text.Contains("s3cret"));
    }

    /// <summary>
    /// The top is excluded, so Range(-2, 3) gives five different values. With a fixed seed and 2000
    /// draws the outcome is the same on every run. An empty or reversed range answers its first
    /// argument.
    /// </summary>
    [Fact]
    public void Integer_ranges_exclude_the_top_and_reach_every_other_value()
    {
        var random = new RandomSource(42);
        var seen = Enumerable.Range(0, 2000).Select(_ => random.Range(-2, 3)).ToHashSet();

        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(5, random.Range(5, 1));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3.5f, -3.25f)]
    [InlineData(10f, 2f)] // reversed bounds
    public void Float_ranges_stay_within_their_bounds(float a, float b)
    {
        var random = new RandomSource(7);
        // The bounds are put in order here because the third case passes the larger one first,
        // which Range must accept.
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        var draws = Enumerable.Range(0, 2000).Select(_ => random.Range(a, b)).ToList();

        Assert.All(draws, v => Assert.InRange(v, lo, hi));
        // Staying in range would also hold for a constant. Covering over nine tenths of the width
        // shows that the draws really spread: for 2 to 10 that means more than 7.2.
        Assert.True(draws.Max() - draws.Min() > (hi - lo) * 0.9f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        // Alternates whole and fractional draws from one source, so both overloads must advance
        // the sequence in a repeatable way. Whole numbers become floats to fit in one list.
        static List<float> Draw(RandomSource r) => Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(0f, 1f)).ToList();

        Assert.Equal(Draw(new RandomSource(123)), Draw(new RandomSource(123)));
        Assert.NotEqual(Draw(new RandomSource(123)), Draw(new RandomSource(124)));
        var reseeded = new RandomSource(1);
        // Reseeding must discard the state left by the first seed completely, so the source
        // behaves like a new one.
        reseeded.Reseed(123);
        Assert.Equal(Draw(new RandomSource(123)), Draw(reseeded));
    }

    /// <summary>
    /// The identifier belongs to the directory: a different platform on the same directory gives
    /// the same one, while the same platform on another directory does not.
    /// </summary>
    [Fact]
    public void The_device_identifier_is_stable_per_data_directory()
    {
        var other = Path.Combine(dir, "other");
        Directory.CreateDirectory(other);

        var first = new Device(dir, RunningPlatform.Desktop, _ => { }, log).uniqueIdentifier;
        var second = new Device(dir, RunningPlatform.Android, _ => { }, log).uniqueIdentifier;
        var elsewhere = new Device(other, RunningPlatform.Desktop, _ => { }, log).uniqueIdentifier;

        Assert.Equal(first, second);
        Assert.NotEqual(first, elsewhere);
        Assert.True(first.Length >= 16);
    }

    [Fact]
    public void The_device_identifier_file_is_readable_by_its_owner_alone_also_when_an_older_game_made_it()
    {
        // Returns early because the file modes checked below exist only on Unix systems.
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(dir, "device-id");
        var made = new Device(dir, RunningPlatform.Desktop, _ => { }, log).uniqueIdentifier;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // Opens the file to group and others, as an existing installation may have it. The next
        // Device has to narrow the mode without changing the identifier inside.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var kept = new Device(dir, RunningPlatform.Desktop, _ => { }, log).uniqueIdentifier;

        Assert.Equal(made, kept);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_damaged_device_identifier_is_replaced_once_and_then_kept()
    {
        File.WriteAllText(Path.Combine(dir, "device-id"), "not hex!");

        var replaced = new Device(dir, RunningPlatform.Desktop, _ => { }, log).uniqueIdentifier;
        var later = new Device(dir, RunningPlatform.Desktop, _ => { }, log).uniqueIdentifier;

        Assert.NotEqual("not hex!", replaced);
        // The replacement must have been saved, or the second Device would make another one.
        Assert.Equal(replaced, later);
        // Both devices share this log, so a single warning also shows that the second found a good
        // file.
        Assert.Single(log.lines, l => l.level == LogLevel.Warning && l.text.Contains("device identifier"));
    }

    /// <summary>
    /// Two of the refused addresses are well-formed but have schemes other than http and https, so
    /// parsing as an address is not enough. A refused link never reaches the opener and calls the
    /// failure callback once.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_links_are_opened(string url, bool opened)
    {
        var urls = new List<string>();
        // The opener only collects addresses, so no browser is started by the test.
        var device = new Device(dir, RunningPlatform.Desktop, urls.Add, log);
        int failures = 0;

        device.OpenURL(url, () => failures++);

        Assert.Equal(opened ? 1 : 0, urls.Count);
        Assert.Equal(opened ? 0 : 1, failures);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_is_reported_to_the_caller_and_logged()
    {
        // Stands for a system with nothing to open links. The exception must stop inside OpenURL
        // and turn into one failure callback and a warning that carries its message.
        var device = new Device(dir, RunningPlatform.Desktop, _ => throw new System.ComponentModel.Win32Exception("no browser"), log);
        int failures = 0;

        device.OpenURL("https://example.org", () => failures++);

        Assert.Equal(1, failures);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.text.Contains("no browser"));
    }
}
