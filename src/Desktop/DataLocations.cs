namespace Desktop;

/// <summary>
/// Where the game keeps its files. With --data-dir everything is in that one folder; otherwise each
/// system's own places:
/// <list type="bullet">
/// <item>Linux and other Unix desktops (the XDG base directories): settings.json in
/// $XDG_CONFIG_HOME/quorvel (~/.config/quorvel), game.log in $XDG_STATE_HOME/quorvel
/// (~/.local/state/quorvel), progress and the database in $XDG_DATA_HOME/quorvel (~/.local/share/quorvel).</item>
/// <item>Windows: settings and progress in %APPDATA%\Quorvel (they roam with the account), the log and
/// the database in %LOCALAPPDATA%\Quorvel.</item>
/// <item>macOS: all in ~/Library/Application Support/Quorvel.</item>
/// </list>
/// Earlier builds kept everything in one folder (<see cref="olderPlace"/>), whose files are moved once.
/// </summary>
public sealed record DataLocations(string settings, string progress, string log, string database)
{
    /// <summary>The folder earlier builds kept every file in, when these are the system's places; null with --data-dir.</summary>
    public string? olderPlace { get; init; }

    public static DataLocations InOne(string directory) => new(directory, directory, directory, directory);

    /// <summary>The system's places for the game's files.</summary>
    public static DataLocations Default(SettingsEnvironment env)
    {
        string? Variable(string name) => env.variable(name) is { Length: > 0 } value ? value : null;
        if (env.isWindows)
        {
            var roaming = Variable("APPDATA") ?? throw new SettingsException("APPDATA is not set; pass --data-dir DIR.");
            var local = Variable("LOCALAPPDATA") ?? roaming;
            string kept = Path.Combine(roaming, "Quorvel"), machine = Path.Combine(local, "Quorvel");
            return new DataLocations(kept, kept, machine, machine) { olderPlace = kept };
        }
        var home = Variable("HOME");
        // XDG's variables count only when they hold an absolute path.
        string Xdg(string name, string fallback)
        {
            if (Variable(name) is string dir && Path.IsPathRooted(dir)) return Path.Combine(dir, "quorvel");
            if (home == null) throw new SettingsException($"Neither {name} nor HOME is set; pass --data-dir DIR.");
            return Path.Combine(home, fallback, "quorvel");
        }
        string older = Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
        if (env.isMacOS)
        {
            if (home == null) throw new SettingsException("HOME is not set; pass --data-dir DIR.");
            return InOne(Path.Combine(home, "Library", "Application Support", "Quorvel")) with { olderPlace = older };
        }
        return new DataLocations(Xdg("XDG_CONFIG_HOME", ".config"), older, Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), older)
        { olderPlace = older };
    }

    /// <summary>The files of each kind, as the game names them in its folders.</summary>
    static readonly string[] settingsFiles = [SettingsParser.SettingsFileName];
    static readonly string[] logFiles = Enumerable.Range(0, Engine.Log.KeptSessions + 1).Select(ago => Engine.Log.SessionFile(Engine.Log.FileName, ago)).ToArray();
    static readonly string[] databaseFiles = ["backend.db", "backend.db-wal", "backend.db-shm", "backend.db.key"];

    /// <summary>
    /// Moves what an earlier build left in <see cref="olderPlace"/> to where these locations keep it,
    /// each file only where none is yet; returns the files moved ("from → to"). Both folders' locks are
    /// held while it moves: nothing moves while a copy of the game, old or new, runs on either.
    /// </summary>
    public IReadOnlyList<string> MoveFromOlderPlace()
    {
        var moved = new List<string>();
        if (olderPlace == null || !Directory.Exists(olderPlace)) return moved;
        var moves = new List<(string from, string to)>();
        void Plan(IEnumerable<string> names, string folder)
        {
            if (Same(folder, olderPlace)) return;
            foreach (var name in names) moves.Add((Path.Combine(olderPlace, name), Path.Combine(folder, name)));
        }
        Plan(settingsFiles, settings);
        Plan(logFiles, log);
        Plan(databaseFiles, database);
        // Progress: everything else that was there, when the progress itself moves (macOS).
        if (!Same(progress, olderPlace))
            foreach (var file in Directory.GetFiles(olderPlace))
                if (!moves.Exists(m => m.from == file) && Path.GetFileName(file) != DataDirectoryLock.FileName)
                    moves.Add((file, Path.Combine(progress, Path.GetFileName(file))));
        moves.RemoveAll(m => !File.Exists(m.from) || File.Exists(m.to));
        if (moves.Count == 0) return moved;

        using var olderLock = DataDirectoryLock.Take(olderPlace);
        using var progressLock = Same(progress, olderPlace) ? null : DataDirectoryLock.Take(progress);
        if (olderLock == null || (!Same(progress, olderPlace) && progressLock == null)) return moved;
        foreach (var (from, to) in moves)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to);
                moved.Add($"{from} → {to}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left where it is: the game starts on what it finds in the new place.
            }
        }
        return moved;
    }

    static bool Same(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
