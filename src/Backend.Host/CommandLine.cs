/*
 * Turns the arguments of a stand-alone service into one of three requests: run with finished
 * options, show the help, or show the version. Read looks for the help and version switches first;
 * for anything else Options gathers name and value pairs through Values, takes out the names it
 * knows, converts their text with Span, Number and List, and has the result validate itself.
 * Mistakes found on the way are thrown as UsageException, with refusals by the validation
 * translated into the same type. The environment variable's value and the default data directory
 * come in as parameters, so the parsing itself does not read the environment.
 */
using System.Globalization;
using System.Reflection;
using Backend;
using Microsoft.Extensions.Logging;

/// <summary>A command-line mistake: one line naming the option, and the hint to ask for help.</summary>
internal sealed class UsageException(string message) : ArgumentException(message);

/// <summary>What the command line asks for: the service with its options, the help text, or the version.</summary>
internal abstract record Request
{
    /// <summary>
    /// DataDirectory is set only when the database or the key falls back to a default place inside
    /// it; it is null when the paths in use were named, even if --data-dir was given.
    /// </summary>
    public sealed record Run(BackendOptions Options, string? DataDirectory) : Request;
    public sealed record Help : Request;
    public sealed record Version : Request;
}

/// <summary>The stand-alone service's options: <c>--name value</c> or <c>--name=value</c>, plus <c>-h</c>/<c>--help</c> and <c>--version</c>.</summary>
internal static class CommandLine
{
    /// <summary>Holds the PostgreSQL connection string when <c>--postgres</c> is not given, so a password need not be on a command line.</summary>
    public const string PostgresVariable = "QUORVEL_POSTGRES";

    public const string HelpHint = "Run with --help for the options.";

    /// <summary>
    /// Both the help text and the default path use this name, so changing it makes a service
    /// started without --db look for a different file.
    /// </summary>
    public const string DatabaseFileName = "backend.db";
    /// <summary>
    /// Used only with PostgreSQL, where there is no database file to name the key after; with
    /// SQLite an unnamed key path is left null.
    /// </summary>
    public const string PostgresKeyFileName = "device.key";

    /// <summary>
    /// Built once, when the class is initialised, which is when the default data directory shown in
    /// it is looked up. With two dollar signs only double braces are filled in. The other defaults
    /// are typed out as text, so a changed default in BackendOptions or Options has to be changed
    /// here as well.
    /// </summary>
    public static readonly string Usage = $$"""
        Usage: Backend.Host [options]

        Options:
          --urls URL[;URL]             addresses to listen on, http only; port 0 picks one (default http://127.0.0.1:5080)
          --db FILE                    SQLite database file, created with its schema when absent
                                       (default {{DatabaseFileName}} in the data directory)
          --postgres CONNECTION        PostgreSQL instead of SQLite, as an Npgsql connection string,
                                       e.g. "Host=127.0.0.1;Username=quorvel;Database=quorvel"
                                       (default: the environment variable {{PostgresVariable}})
          --device-key FILE            key that device identifiers are hashed with, made on first start
                                       (default: the --db file's name plus .key; with PostgreSQL
                                       {{PostgresKeyFileName}} in the data directory)
          --data-dir DIR               where the database and the key go when not named
                                       (default {{DescribeDefaultDataDirectory()}})
          --ticket-lifetime SPAN       session ticket lifetime, e.g. 24:00:00 or 3600 seconds (default 24:00:00)
          --logins-per-account N       login attempts per account per window (default 10)
          --logins-per-address N       login attempts per client address per window (default 60)
          --login-window SPAN          length of the login window (default 00:01:00)
          --max-body-bytes N           largest request body accepted, at least 1024 (default 16384)
          --statistics NAME[,NAME]     statistics players may set and read (default TotalPoints)
          --display-name-changes N     display name changes per player per login window (default 5)
          --max-connections N          connections at once (default: from the descriptor limit)
          --max-connections-per-address N
                                       connections at once from one client address (default: a tenth of the limit, at least 16)
          --requests-per-address N     requests a second from one client address, bursts of twice that (default 50)
          --requests-per-ticket N      requests a second with one session ticket, bursts of twice that (default 10)
          --statistic-update-interval SPAN
                                       a player's statistics are written at most once in this time (default 00:00:00.25)
          --trusted-proxies ADDR[,..]  proxies whose X-Forwarded-For is used, as addresses or networks (default none)
          --log-level LEVEL            Trace, Debug, Information, Warning, Error (default Information)
          -h, --help                   show this text
          --version                    show the version

        Limits (beyond them: 429 for rate limits, else as said):
          login and registration attempts per address   --logins-per-address per --login-window
          device logins per device identifier           --logins-per-account per window
          wrong passwords per account and address       --logins-per-account per window
          wrong passwords per account                   --logins-per-account per window, then one guess per new address
          registrations per account                     --logins-per-account per window
          display name changes per player               --display-name-changes per window
          password hashes at once                       a quarter of the cores, at least 1; 32 more wait, then 503
          connections at once                           --max-connections; more are closed as they arrive
          connections at once from one address          --max-connections-per-address; more are closed as they arrive
          requests per address, per ticket              --requests-per-address, --requests-per-ticket a second (429 with Retry-After)
          statistic writes per player                   one per --statistic-update-interval; sooner updates wait and join
          silent connection, request headers            closed after 20 s, 10 s
          request body                                  --max-body-bytes (413); slower than 1 KiB/s after 5 s: closed
          leaderboard start position                    10 000 (400)

        Exit codes: 0 stopped by SIGTERM or Ctrl+C, 1 could not start, 2 a mistake on the command line.
        """;

    /// <summary>
    /// Cuts off the build metadata after a plus sign, so 1.2.3+abc is shown as 1.2.3. Without that
    /// attribute the assembly's own version is used, and failing that the word unknown.
    /// </summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>
    /// Reads the command line; <paramref name="postgresFromEnvironment"/> is <see cref="PostgresVariable"/>'s
    /// value, <paramref name="defaultDataDirectory"/> the data directory when none is given (null: none is known).
    /// </summary>
    public static Request Read(string[] args, string? postgresFromEnvironment, string? defaultDataDirectory)
    {
        // Tested before any pair is read, so help is shown even when the rest of the line is
        // mistaken, and it wins over --version.
        if (args.Any(a => a is "-h" or "--help")) return new Request.Help();
        // Only the bare switch counts: --version=1 goes on to Options and ends as an unknown
        // option.
        if (args.Any(a => a is "--version")) return new Request.Version();
        return Options(args, postgresFromEnvironment, defaultDataDirectory);
    }

    /// <summary>The options of a command line that runs the service.</summary>
    public static BackendOptions Parse(string[] args, string? postgresFromEnvironment, string? defaultDataDirectory) =>
        Read(args, postgresFromEnvironment, defaultDataDirectory) is Request.Run run ? run.Options
            : throw new UsageException("This command line does not run the service.");

    /// <summary>
    /// The order matters: the store and the paths are settled first because the data directory
    /// depends on them, then the remaining options are converted, then leftovers are refused, and
    /// only then is the whole validated.
    /// </summary>
    private static Request.Run Options(string[] args, string? postgresFromEnvironment, string? defaultDataDirectory)
    {
        var values = Values(args);
        // Taking a value also removes it, so whatever is left at the end is a name nobody asked
        // for. A second Take of the same name would return null.
        string? Take(string name) => values.Remove(name, out var v) ? v : null;

        // Supplies the value of most settings whose option is absent, so those defaults live in
        // BackendOptions rather than here.
        var defaults = new BackendOptions();
        var databasePath = Take("db");
        var postgresOption = Take("postgres");
        // An option that was given but left empty, as in --postgres=, is a mistake; it must not
        // fall through to the environment variable as an absent one does.
        if (postgresOption is "") throw new UsageException("--postgres needs a connection string.");
        // The command line wins over the environment, and an empty variable counts as not set.
        var postgres = postgresOption ?? (string.IsNullOrEmpty(postgresFromEnvironment) ? null : postgresFromEnvironment);
        // A connection string from the environment conflicts with --db just as the option does, so
        // neither store is silently preferred; the message names the variable for that reason.
        if (databasePath is not null && postgres is not null)
            throw new UsageException($"--db and --postgres (or {PostgresVariable}) cannot be used together.");
        if (databasePath is "") throw new UsageException("--db needs a file name.");
        var deviceKey = Take("device-key");
        if (deviceKey is "") throw new UsageException("--device-key needs a file name.");
        var dataDirectory = Take("data-dir");
        if (dataDirectory is "") throw new UsageException("--data-dir needs a directory.");

        // The data directory holds only what is not named; it is made at start when it is used.
        var usesDataDirectory = postgres is null ? databasePath is null : deviceKey is null;
        // Needed for SQLite without --db, or for PostgreSQL without --device-key. Only then does a
        // missing default directory stop the start; with --db FILE the value may stay null because
        // no path is built from it.
        dataDirectory ??= usesDataDirectory
            ? defaultDataDirectory ?? throw new UsageException("No data directory is known (HOME is not set): give --db FILE, or --data-dir DIR.")
            : null;
        // Values are converted in the order written here, so with two bad ones the first in this
        // list is reported, not the first typed. The null-forgiving uses of dataDirectory hold
        // because each is reached only when the directory was found to be needed. The connection
        // limits stay null when absent. For the log level, the digit test refuses 2, which
        // Enum.TryParse would accept as a number; it comes last, so an empty text has already
        // failed and level[0] is not read.
        var options = new BackendOptions
        {
            Urls = (Take("urls") ?? "http://127.0.0.1:5080").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            DatabasePath = postgres is null ? databasePath ?? Path.Combine(dataDirectory!, DatabaseFileName) : null,
            PostgresConnectionString = postgres,
            DeviceKeyPath = deviceKey ?? (postgres is null ? null : Path.Combine(dataDirectory!, PostgresKeyFileName)),
            TicketLifetime = Take("ticket-lifetime") is { } lifetime ? Span("--ticket-lifetime", lifetime) : defaults.TicketLifetime,
            LoginsPerAccount = Take("logins-per-account") is { } perAccount ? Number("--logins-per-account", perAccount) : defaults.LoginsPerAccount,
            LoginsPerAddress = Take("logins-per-address") is { } perAddress ? Number("--logins-per-address", perAddress) : defaults.LoginsPerAddress,
            LoginWindow = Take("login-window") is { } window ? Span("--login-window", window) : defaults.LoginWindow,
            MaxRequestBodyBytes = Take("max-body-bytes") is { } body ? Number("--max-body-bytes", body) : defaults.MaxRequestBodyBytes,
            StatisticNames = Take("statistics") is { } names ? List(names).ToHashSet(StringComparer.Ordinal) : defaults.StatisticNames,
            DisplayNameChanges = Take("display-name-changes") is { } changes ? Number("--display-name-changes", changes) : defaults.DisplayNameChanges,
            MaxConnections = Take("max-connections") is { } connections ? Number("--max-connections", connections) : null,
            MaxConnectionsPerAddress = Take("max-connections-per-address") is { } perAddressConnections
                ? Number("--max-connections-per-address", perAddressConnections) : null,
            RequestsPerAddress = Take("requests-per-address") is { } addressRate ? Number("--requests-per-address", addressRate) : defaults.RequestsPerAddress,
            RequestsPerTicket = Take("requests-per-ticket") is { } ticketRate ? Number("--requests-per-ticket", ticketRate) : defaults.RequestsPerTicket,
            StatisticUpdateInterval = Take("statistic-update-interval") is { } interval
                ? Span("--statistic-update-interval", interval) : defaults.StatisticUpdateInterval,
            TrustedProxies = Take("trusted-proxies") is { } proxies ? List(proxies) : [],
            MinimumLogLevel = Take("log-level") is { } level
                ? Enum.TryParse<LogLevel>(level, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !char.IsAsciiDigit(level[0])
                    ? parsed : throw new UsageException($"--log-level: '{level}' is not one of Trace, Debug, Information, Warning, Error.")
                : LogLevel.Information,
        };
        // Has to come after the initializer above, where most names are taken out; earlier, valid
        // options would still be in the dictionary. With --prot 80, prot is left over and named.
        if (values.Count > 0) throw new UsageException($"Unknown option --{values.Keys.First()}.");
        try
        {
            // The conversions above check only the form of a value; whether the settings accept it
            // is decided here.
            options.Validate();
        }
        catch (InvalidOptionException e)
        {
            // Puts the name the user typed before the message: LoginWindow becomes --login-window.
            // A setting missing from OptionOf still gives its message, but without an option name,
            // so a new option should get an entry there.
            throw new UsageException(OptionOf.TryGetValue(e.Option, out var option) ? $"{option}: {e.Message}" : e.Message);
        }
        // An unused --data-dir is passed on as null, so that the caller does not make a directory
        // nothing goes into.
        return new Request.Run(options, usesDataDirectory ? dataDirectory : null);
    }

    // The option that sets each setting, to name it when its value is refused.
    internal static readonly Dictionary<string, string> OptionOf = new(StringComparer.Ordinal)
    {
        [nameof(BackendOptions.Urls)] = "--urls",
        [nameof(BackendOptions.DatabasePath)] = "--db",
        [nameof(BackendOptions.PostgresConnectionString)] = "--postgres",
        [nameof(BackendOptions.DeviceKeyPath)] = "--device-key",
        [nameof(BackendOptions.TicketLifetime)] = "--ticket-lifetime",
        [nameof(BackendOptions.LoginsPerAccount)] = "--logins-per-account",
        [nameof(BackendOptions.LoginsPerAddress)] = "--logins-per-address",
        [nameof(BackendOptions.LoginWindow)] = "--login-window",
        [nameof(BackendOptions.MaxRequestBodyBytes)] = "--max-body-bytes",
        [nameof(BackendOptions.StatisticNames)] = "--statistics",
        [nameof(BackendOptions.DisplayNameChanges)] = "--display-name-changes",
        [nameof(BackendOptions.MaxConnections)] = "--max-connections",
        [nameof(BackendOptions.MaxConnectionsPerAddress)] = "--max-connections-per-address",
        [nameof(BackendOptions.RequestsPerAddress)] = "--requests-per-address",
        [nameof(BackendOptions.RequestsPerTicket)] = "--requests-per-ticket",
        [nameof(BackendOptions.StatisticUpdateInterval)] = "--statistic-update-interval",
        [nameof(BackendOptions.TrustedProxies)] = "--trusted-proxies",
    };

    /// <summary>Every <c>--name value</c> or <c>--name=value</c>, by name without the dashes; a repeated option keeps its last value.</summary>
    private static Dictionary<string, string> Values(string[] args)
    {
        // Names are compared with case, so --DB is not --db and ends as an unknown option.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Refuses stray words, single-dash options and a lone pair of dashes.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"Unexpected argument '{arg}': options are written --name value.");
            // Only the first equals sign separates, so --postgres=Host=a;Database=b gives the name
            // postgres and the value Host=a;Database=b.
            var equals = arg.IndexOf('=');
            if (equals > 0)
            {
                // The value may be empty, as in --db=; Options decides which options refuse that.
                values[arg[2..equals]] = arg[(equals + 1)..];
                continue;
            }
            if (i + 1 >= args.Length) throw new UsageException($"{arg} needs a value.");
            // Moves the index past the value, so the loop does not read it as the next option.
            values[arg[2..]] = args[++i];
        }
        return values;
    }

    /// <summary>Where the database and the key go when not named: the user's local application data (XDG_DATA_HOME on Linux).</summary>
    public static string? DefaultDataDirectory()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; the default check
        // would give an empty string for it.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "quorvel-backend");
    }

    /// <summary>
    /// Gives words instead of failing, so the help text can be built where no directory is known.
    /// </summary>
    private static string DescribeDefaultDataDirectory() => DefaultDataDirectory() ?? "none: HOME is not set";

    /// <summary>Names the store for the start-up line; a PostgreSQL password is never shown.</summary>
    public static string DescribeStore(BackendOptions options)
    {
        // The full path shows which file a relative name leads to from the current directory.
        // DatabasePath is expected to be set here, as Options sets it whenever there is no
        // connection string.
        if (options.PostgresConnectionString is null) return $"database {Path.GetFullPath(options.DatabasePath!)}";
        // Parsed so that single fields can be picked out; printing the string itself would show
        // the credentials in it.
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
        return $"PostgreSQL database {connection.Database} on {connection.Host}:{connection.Port}";
    }

    /// <summary>
    /// Blank entries are dropped and the rest trimmed: "a, ,b" gives a and b, and a lone comma
    /// gives an empty array.
    /// </summary>
    private static string[] List(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // A bare number is seconds; anything else is a TimeSpan such as 01:30:00.
    private static TimeSpan Span(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) ? TimeSpan.FromSeconds(seconds)
        : TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var span) ? span
        : throw new UsageException($"{option}: '{text}' is not a time span such as 00:01:00 or a number of seconds.");

    /// <summary>
    /// NumberStyles.None allows digits only, so -1, +5 and 1,000 are refused, as is anything above
    /// 2147483647, with the same message. Zero passes. Span uses the same style for seconds and
    /// tries it first, since TimeSpan would read a bare 3600 as days.
    /// </summary>
    private static int Number(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
        : throw new UsageException($"{option}: '{text}' is not a whole number.");
}
