using System.Globalization;
using Backend;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

// Standalone service: dotnet run --project src/Backend.Host -- --urls http://127.0.0.1:5080 --db quorvel.db
// or, as one of several nodes on one PostgreSQL database: ... -- --postgres "Host=db;Username=quorvel;Database=quorvel"
BackendOptions options;
try
{
    options = CommandLine.Parse(args, Environment.GetEnvironmentVariable(CommandLine.PostgresVariable));
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

RunningBackend started;
try
{
    started = await BackendHost.StartAsync(options);
}
catch (IOException e) when (e.InnerException is AddressInUseException)
{
    // Kestrel's message names the address: "Failed to bind to address http://127.0.0.1:5080: address already in use."
    Console.Error.WriteLine($"Cannot listen: {e.Message}");
    return 1;
}
catch (Npgsql.NpgsqlException e)
{
    // Unreachable server, refused login, missing database: Npgsql's message says which.
    Console.Error.WriteLine($"Cannot open the {CommandLine.DescribeStore(options)}: {e.Message}");
    return 1;
}
await using var backend = started;
Console.WriteLine($"Back-end listening on {backend.BaseAddress} with {CommandLine.DescribeStore(options)}");
await backend.WaitForShutdownAsync();
return 0;

internal static class CommandLine
{
    /// <summary>Holds the PostgreSQL connection string when <c>--postgres</c> is not given, so a password need not be on a command line.</summary>
    public const string PostgresVariable = "QUORVEL_POSTGRES";

    public const string Usage = """
        Options:
          --urls URL[;URL]             addresses to listen on (default http://127.0.0.1:5080)
          --db FILE                    SQLite database file (default backend.db)
          --postgres CONNECTION        PostgreSQL instead of SQLite, as an Npgsql connection string,
                                       e.g. "Host=127.0.0.1;Username=quorvel;Database=quorvel"
                                       (default: the environment variable QUORVEL_POSTGRES)
          --ticket-lifetime SPAN       session ticket lifetime, e.g. 24:00:00 or 3600 seconds (default 24:00:00)
          --logins-per-account N       login attempts per account per window (default 10)
          --logins-per-address N       login attempts per client address per window (default 60)
          --login-window SPAN          length of the login window (default 00:01:00)
          --max-body-bytes N           largest request body accepted (default 16384)
          --device-key FILE            key that device identifiers are hashed with, made on first start
                                       (default: the --db file's name plus .key, or quorvel-device.key)
          --statistics NAME[,NAME]     statistics players may set and read (default TotalPoints)
          --display-name-changes N     display name changes per player per login window (default 5)
          --max-connections N          connections at once (default: from the descriptor limit)
          --trusted-proxies ADDR[,..]  proxies whose X-Forwarded-For is used, as addresses or networks (default none)
          --log-level LEVEL            Trace, Debug, Information, Warning, Error (default Information)
        """;

    public static BackendOptions Parse(string[] args, string? postgresFromEnvironment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new ArgumentException($"Expected '--name value', got '{name}'.");
            values[name[2..]] = args[++i];
        }
        string Take(string name, string fallback) => values.Remove(name, out var v) ? v : fallback;

        var defaults = new BackendOptions { DatabasePath = "backend.db" };
        values.Remove("db", out var databasePath);
        var postgres = values.Remove("postgres", out var given)
            ? given.Length > 0 ? given : throw new ArgumentException("--postgres needs a connection string.")
            : postgresFromEnvironment;
        if (databasePath is not null && !string.IsNullOrEmpty(postgres))
            throw new ArgumentException($"Give --db or --postgres (or {PostgresVariable}), not both.");
        var options = new BackendOptions
        {
            Urls = Take("urls", "http://127.0.0.1:5080").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            DatabasePath = string.IsNullOrEmpty(postgres) ? databasePath ?? "backend.db" : null,
            PostgresConnectionString = string.IsNullOrEmpty(postgres) ? null : postgres,
            TicketLifetime = Span(Take("ticket-lifetime", defaults.TicketLifetime.ToString())),
            LoginsPerAccount = Number(Take("logins-per-account", defaults.LoginsPerAccount.ToString(CultureInfo.InvariantCulture))),
            LoginsPerAddress = Number(Take("logins-per-address", defaults.LoginsPerAddress.ToString(CultureInfo.InvariantCulture))),
            LoginWindow = Span(Take("login-window", defaults.LoginWindow.ToString())),
            MaxRequestBodyBytes = Number(Take("max-body-bytes", defaults.MaxRequestBodyBytes.ToString(CultureInfo.InvariantCulture))),
            StatisticNames = List(Take("statistics", string.Join(',', defaults.StatisticNames))).ToHashSet(StringComparer.Ordinal),
            DisplayNameChanges = Number(Take("display-name-changes", defaults.DisplayNameChanges.ToString(CultureInfo.InvariantCulture))),
            MaxConnections = values.ContainsKey("max-connections") ? Number(Take("max-connections", "")) : null,
            TrustedProxies = List(Take("trusted-proxies", "")),
            DeviceKeyPath = values.Remove("device-key", out var deviceKey) ? deviceKey : null,
            MinimumLogLevel = Enum.TryParse<LogLevel>(Take("log-level", "Information"), ignoreCase: true, out var level)
                ? level : throw new ArgumentException("Unknown --log-level."),
        };
        if (values.Count > 0) throw new ArgumentException($"Unknown option --{values.Keys.First()}.");
        options.Validate();
        return options;
    }

    /// <summary>Names the store for the start-up line; a PostgreSQL password is never shown.</summary>
    public static string DescribeStore(BackendOptions options)
    {
        if (options.PostgresConnectionString is null) return $"database {Path.GetFullPath(options.DatabasePath!)}";
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
        return $"PostgreSQL database {connection.Database} on {connection.Host}:{connection.Port}";
    }

    private static string[] List(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // A bare number is seconds; anything else is a TimeSpan such as 01:30:00.
    private static TimeSpan Span(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) ? TimeSpan.FromSeconds(seconds)
        : TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var span) ? span
        : throw new ArgumentException($"'{text}' is not a time span.");

    private static int Number(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"'{text}' is not a number.");
}
