/*
 * Checks which folders DataLocations.Default picks for Linux, Windows and macOS, and how
 * MoveFromOlderPlace carries files over to them. The system and its variables are handed in
 * through SettingsEnvironment, so all three can be tested on one machine without touching the real
 * environment. The move tests work on real files below a temporary home, which is deleted
 * afterwards.
 */
namespace Desktop.Tests;

/// <summary>Where each system keeps the game's files, and the one move from the single folder of earlier builds.</summary>
public sealed class DataLocationsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a home or variables.
    /// </summary>
    readonly string home = Directory.CreateTempSubdirectory("quorvel-home-").FullName;
    readonly Dictionary<string, string> variables = new();

    public DataLocationsTests() => variables["HOME"] = home;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// A name other than "windows" or "macos" gives Linux, as both flags are then false. Variables
    /// are looked up when asked for, so a test may change them between calls.
    /// </summary>
    SettingsEnvironment Env(string system = "linux") =>
        new(name => variables.GetValueOrDefault(name), system == "windows", File.Exists, _ => null, system == "macos");

    string At(params string[] parts) => Path.Combine([home, .. parts]);

    [Fact]
    public void Linux_follows_the_XDG_base_directories_and_their_defaults()
    {
        Assert.Equal(new DataLocations(At(".config", "quorvel"), At(".local", "share", "quorvel"), At(".local", "state", "quorvel"), At(".local", "share", "quorvel"))
        { olderPlace = At(".local", "share", "quorvel") }, DataLocations.Default(Env()));
        variables["XDG_CONFIG_HOME"] = "/cfg";
        variables["XDG_STATE_HOME"] = "/state";
        variables["XDG_DATA_HOME"] = "/data";
        Assert.Equal(new DataLocations("/cfg/quorvel", "/data/quorvel", "/state/quorvel", "/data/quorvel") { olderPlace = "/data/quorvel" },
            DataLocations.Default(Env()));
        // A relative path is passed over and the default below HOME is used. That is why removing
        // HOME next makes Default throw, although the other two variables are still set: the log
        // has no place left.
        variables["XDG_STATE_HOME"] = "relative/is/ignored";
        Assert.Equal(At(".local", "state", "quorvel"), DataLocations.Default(Env()).log);
        variables.Remove("HOME");
        Assert.Throws<SettingsException>(() => DataLocations.Default(Env()));
    }

    [Fact]
    public void Windows_keeps_settings_and_progress_roaming_and_the_log_and_database_on_the_machine()
    {
        variables["APPDATA"] = "/roaming";
        variables["LOCALAPPDATA"] = "/local";
        var l = DataLocations.Default(Env("windows"));
        Assert.Equal((Path.Combine("/roaming", "Quorvel"), Path.Combine("/roaming", "Quorvel"), Path.Combine("/local", "Quorvel"), Path.Combine("/local", "Quorvel")),
            (l.settings, l.progress, l.log, l.database));
        // LOCALAPPDATA is still set but must not stand in for the missing APPDATA.
        variables.Remove("APPDATA");
        Assert.Throws<SettingsException>(() => DataLocations.Default(Env("windows")));
    }

    [Fact]
    public void MacOS_keeps_everything_in_application_support()
    {
        var l = DataLocations.Default(Env("macos"));
        // The older place on macOS is the same .local/share path as on Linux, and differs from the
        // new one.
        Assert.Equal(DataLocations.InOne(At("Library", "Application Support", "Quorvel")) with { olderPlace = At(".local", "share", "quorvel") }, l);
    }

    /// <summary>
    /// Each file's text names the file, so that its content can be checked after a move.
    /// </summary>
    void Older(string folder, params string[] names)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in names) File.WriteAllText(Path.Combine(folder, name), "old " + name);
    }

    /// <summary>
    /// The folders are relative to home and written with forward slashes: settings, log, database,
    /// progress.
    /// </summary>
    [Theory]
    [InlineData("linux", ".config/quorvel", ".local/state/quorvel", ".local/share/quorvel", ".local/share/quorvel")]
    [InlineData("macos", "Library/Application Support/Quorvel", "Library/Application Support/Quorvel", "Library/Application Support/Quorvel", "Library/Application Support/Quorvel")]
    [InlineData("windows", "roaming/Quorvel", "local/Quorvel", "local/Quorvel", "roaming/Quorvel")]
    public void Files_at_the_older_place_are_moved_once_to_their_places_and_none_is_overwritten(string system, string settings, string log, string database, string progress)
    {
        variables["APPDATA"] = At("roaming");
        variables["LOCALAPPDATA"] = At("local");
        var locations = DataLocations.Default(Env(system));
        string older = locations.olderPlace!;
        string[] all = ["settings.json", "game.log", "game.1.log", "backend.db", "backend.db-wal", "backend.db.key", "preferences.json", "credentials", "device-id"];
        Older(older, all);
        // Must come before the move, which has to find this name taken.
        Older(At(log.Split('/')), "game.1.log"); // already at the new place: stays as it is

        var moved = locations.MoveFromOlderPlace();

        // The database's companion files go wherever the database goes, as SQLite looks for its
        // -wal file beside it.
        string Kept(string name) => name switch
        {
            "settings.json" => settings,
            "game.log" or "game.1.log" => log,
            "backend.db" or "backend.db-wal" or "backend.db.key" => database,
            _ => progress,
        };
        foreach (var name in all)
            Assert.True(File.Exists(At([.. Kept(name).Split('/'), name])), $"{name} is not in {Kept(name)}");
        Assert.Equal("old game.1.log", File.ReadAllText(At([.. log.Split('/'), "game.1.log"])));
        // Counts the files whose place differs from the older folder, less the game.1.log whose
        // name was taken. On Linux the settings and two logs have another place, so 3 - 1 = 2 are
        // moved.
        int expected = all.Count(n => Kept(n) != older[(home.Length + 1)..].Replace('\\', '/')) - 1;
        Assert.Equal(expected, moved.Count);
        // A second call reports nothing, even where a game.1.log that could not be moved is still
        // in the older folder.
        Assert.Empty(locations.MoveFromOlderPlace());
    }

    [Fact]
    public void Nothing_moves_while_a_copy_of_the_game_holds_the_older_place()
    {
        var locations = DataLocations.Default(Env());
        Older(locations.olderPlace!, "settings.json");
        // The lock is let go at the end of the using statement, so the same call then moves the
        // one file. A refusal is therefore not final: a later start can still do the move.
        using (DataDirectoryLock.Take(locations.olderPlace!))
            Assert.Empty(locations.MoveFromOlderPlace());
        Assert.Single(locations.MoveFromOlderPlace());
    }
}
