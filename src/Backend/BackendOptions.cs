using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>Everything the service can be told at start. Defaults suit the service embedded in the game.</summary>
public sealed record BackendOptions
{
    /// <summary>SQLite database file; created with its schema when absent. Give this or <see cref="PostgresConnectionString"/>.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>
    /// An Npgsql connection string: the store is then this PostgreSQL database, which any number of
    /// service nodes may share. Its schema is created or brought up to date at start.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Addresses to listen on. Port 0 picks a free port; <see cref="RunningBackend.BaseAddress"/> tells which.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>How long a session ticket stays valid after its login.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromHours(24);
    /// <summary>How long a login token stays valid unused; each login with it hands out a fresh one.</summary>
    public TimeSpan LoginTokenLifetime { get; init; } = TimeSpan.FromDays(180);

    /// <summary>Login attempts allowed per account (device identifier or e-mail address) within <see cref="LoginWindow"/>.</summary>
    public int LoginsPerAccount { get; init; } = 10;

    /// <summary>Login attempts allowed per client address within <see cref="LoginWindow"/>.</summary>
    public int LoginsPerAddress { get; init; } = 60;

    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Largest request body accepted; larger ones are refused with 413.</summary>
    public int MaxRequestBodyBytes { get; init; } = 16 * 1024;

    /// <summary>The statistics players may set and read; other names are refused with 1011.</summary>
    public IReadOnlySet<string> StatisticNames { get; init; } = new HashSet<string>(StringComparer.Ordinal) { "TotalPoints" };

    /// <summary>Display name changes allowed per player within <see cref="LoginWindow"/>; setting the same name again does not count.</summary>
    public int DisplayNameChanges { get; init; } = 5;

    /// <summary>Password hashes (e-mail logins, registrations) run at once; more wait in a short queue.</summary>
    public int PasswordHashesAtOnce { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Password hashes that may wait for a turn; beyond that a request is refused with 503 / 1099.</summary>
    public int PasswordHashQueue { get; init; } = 32;

    /// <summary>Daily runs played again at once (each takes a core for tens of milliseconds); more wait in a short queue.</summary>
    public int DailyReplaysAtOnce { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Daily runs that may wait for a turn; beyond that a run is refused with 503 / 1099.</summary>
    public int DailyReplayQueue { get; init; } = 32;

    /// <summary>Daily runs one player may have played again within <see cref="LoginWindow"/>; more are refused with 429 / 1004.</summary>
    public int DailyReplaysPerPlayer { get; init; } = 5;

    /// <summary>The longest one daily run may take to be played again; beyond it the run is refused with 503 / 1099.</summary>
    public TimeSpan DailyReplayTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long after midnight (UTC) a run of the day before is still taken: a level started before midnight ends after it.</summary>
    public TimeSpan DailyRunGrace { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Concurrent connections accepted; more are closed as they arrive. Null derives it from the
    /// process's descriptor limit (see <see cref="ConnectionLimit"/>).
    /// </summary>
    public int? MaxConnections { get; init; }

    /// <summary>
    /// Concurrent connections accepted from one client address; more are closed as they arrive.
    /// Null: a tenth of <see cref="MaxConnections"/>, at least 16. Connections from a trusted proxy
    /// count in the total only.
    /// </summary>
    public int? MaxConnectionsPerAddress { get; init; }

    /// <summary>Requests a second from one client address, on every route, with bursts of twice that; more get 429 / 1004.</summary>
    public int RequestsPerAddress { get; init; } = 50;

    /// <summary>Requests a second with one session ticket, with bursts of twice that; more get 429 / 1004.</summary>
    public int RequestsPerTicket { get; init; } = 10;

    /// <summary>
    /// How often one player's statistic updates are written at most. A sooner update waits for the
    /// player's next turn, and a later one within the interval replaces its values. Zero: at once.
    /// </summary>
    public TimeSpan StatisticUpdateInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long a connection may stay silent, before its first request or between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a client may take to send a request's headers once it has started.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Addresses of reverse proxies (an address, or a network as address/prefix) whose
    /// X-Forwarded-For header names the client. Empty: the header is ignored and the client is the
    /// connection's address.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>
    /// The file with the key that device identifiers are hashed with (<see cref="DeviceKey"/>),
    /// made on first start. Null: beside the SQLite file (its name plus ".key"). Required with
    /// PostgreSQL, where every node of one database needs a copy of the same file.
    /// </summary>
    public string? DeviceKeyPath { get; init; }

    /// <summary>The device key file in use: <see cref="DeviceKeyPath"/> or its default beside the SQLite file.</summary>
    public string DeviceKeyFile => DeviceKeyPath ?? (DatabasePath is { } sqlite ? sqlite + ".key"
        : throw new InvalidOperationException("With PostgreSQL the device key file must be given."));

    /// <summary>Console log threshold. Warnings only by default, so an embedded service stays quiet.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Where the service's log lines go instead of the console (a host with a log of its own, such as the game); null: the console.</summary>
    public ILoggerProvider? LogTo { get; init; }

    /// <summary>Source of the current time for ticket expiry and login limits.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Throws <see cref="InvalidOptionException"/> naming the first setting out of range.</summary>
    public void Validate()
    {
        Require(string.IsNullOrWhiteSpace(DatabasePath) != string.IsNullOrWhiteSpace(PostgresConnectionString), nameof(DatabasePath),
            "Give either a SQLite database path or a PostgreSQL connection string.");
        if (PostgresConnectionString is not null)
        {
            try
            {
                Storage.PostgresStore.CheckConnectionString(PostgresConnectionString);
            }
            catch (ArgumentException e)
            {
                throw new InvalidOptionException(nameof(PostgresConnectionString), e.Message);
            }
            Require(!string.IsNullOrWhiteSpace(DeviceKeyPath), nameof(DeviceKeyPath),
                "With PostgreSQL the device key file must be given: every node of one database needs a copy of the same key.");
        }
        Require(DeviceKeyPath is null || DeviceKeyPath.Trim().Length > 0, nameof(DeviceKeyPath), "The device key path is empty.");
        Require(Urls.Count > 0, nameof(Urls), "At least one URL is required.");
        foreach (var url in Urls)
            Require(IsHttpAddress(url), nameof(Urls), $"'{url}' is not an address to listen on, such as http://127.0.0.1:5080.");
        Require(TicketLifetime > TimeSpan.Zero, nameof(TicketLifetime), "The ticket lifetime must be positive.");
        Require(LoginTokenLifetime > TimeSpan.Zero, nameof(LoginTokenLifetime), "The login token lifetime must be positive.");
        Require(LoginsPerAccount >= 1, nameof(LoginsPerAccount), "The login limit must be at least 1.");
        Require(LoginsPerAddress >= 1, nameof(LoginsPerAddress), "The login limit must be at least 1.");
        Require(LoginWindow > TimeSpan.Zero, nameof(LoginWindow), "The login window must be positive.");
        Require(MaxRequestBodyBytes >= 1024, nameof(MaxRequestBodyBytes), "The body limit must be at least 1024 bytes.");
        Require(StatisticNames.Count > 0 && StatisticNames.All(Validation.IsStatisticName), nameof(StatisticNames),
            "Statistic names must be 1 to 64 characters of letters, digits and '_'.");
        Require(DisplayNameChanges >= 1, nameof(DisplayNameChanges), "The display name limit must be at least 1.");
        Require(PasswordHashesAtOnce >= 1 && PasswordHashQueue >= 0, nameof(PasswordHashesAtOnce), "At least one password hash must be able to run.");
        Require(DailyReplaysAtOnce >= 1 && DailyReplayQueue >= 0, nameof(DailyReplaysAtOnce), "At least one daily run must be able to play.");
        Require(DailyReplaysPerPlayer >= 1, nameof(DailyReplaysPerPlayer), "The daily run limit must be at least 1.");
        Require(DailyReplayTimeout > TimeSpan.Zero && DailyRunGrace >= TimeSpan.Zero, nameof(DailyReplayTimeout), "The daily run's times must be positive.");
        Require(MaxConnections is null or >= 1, nameof(MaxConnections), "The connection limit must be at least 1.");
        Require(MaxConnectionsPerAddress is null or >= 1, nameof(MaxConnectionsPerAddress), "The connection limit per address must be at least 1.");
        Require(RequestsPerAddress >= 1, nameof(RequestsPerAddress), "The request rate per address must be at least 1 a second.");
        Require(RequestsPerTicket >= 1, nameof(RequestsPerTicket), "The request rate per ticket must be at least 1 a second.");
        Require(StatisticUpdateInterval >= TimeSpan.Zero && StatisticUpdateInterval <= TimeSpan.FromMinutes(1), nameof(StatisticUpdateInterval),
            "The statistic update interval must be from 0 to 1 minute.");
        Require(KeepAliveTimeout > TimeSpan.Zero && RequestHeadersTimeout > TimeSpan.Zero, nameof(KeepAliveTimeout), "Connection timeouts must be positive.");
        foreach (var proxy in TrustedProxies)
            Require(TrustedProxy.TryParse(proxy, out _), nameof(TrustedProxies), $"'{proxy}' is not an address or network.");
    }

    private static void Require(bool holds, string option, string message)
    {
        if (!holds) throw new InvalidOptionException(option, message);
    }

    // What Kestrel accepts for plain HTTP: http://HOST:PORT, where HOST may be * or + for every address.
    private static bool IsHttpAddress(string url)
    {
        try
        {
            var address = BindingAddress.Parse(url);
            return address.Scheme == "http" && address.Port is >= 0 and <= 65535 && address.Host.Length > 0 && !address.IsUnixPipe && !address.IsNamedPipe;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}

/// <summary>A setting of <see cref="BackendOptions"/> out of range; <see cref="Option"/> is the property's name.</summary>
public sealed class InvalidOptionException(string option, string message) : ArgumentException(message)
{
    public string Option { get; } = option;
}
