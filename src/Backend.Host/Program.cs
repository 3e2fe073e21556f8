using Backend;
using Microsoft.AspNetCore.Connections;

// Stand-alone service: dotnet run --project src/Backend.Host -- --urls http://127.0.0.1:5080 --db quorvel.db
// or, as one of several nodes on one PostgreSQL database: ... -- --postgres "Host=db;Username=quorvel;Database=quorvel" --device-key /etc/quorvel/device.key
Request request;
try
{
    request = CommandLine.Read(args, Environment.GetEnvironmentVariable(CommandLine.PostgresVariable), CommandLine.DefaultDataDirectory());
}
catch (UsageException e)
{
    Console.Error.WriteLine($"{e.Message} {CommandLine.HelpHint}");
    return 2;
}
if (request is Request.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (request is Request.Version)
{
    Console.WriteLine($"Quorvel back-end {CommandLine.Version}");
    return 0;
}

var run = (Request.Run)request;
var options = run.Options;
// The data directory is made for the default paths, and taken away again by a start that fails.
var made = new MadeDirectories(run.DataDirectory);
RunningBackend started;
try
{
    made.Make();
    started = await BackendHost.StartAsync(options);
}
catch (Exception e) when (StartFailure(e) is { } line)
{
    made.RemoveIfEmpty();
    Console.Error.WriteLine(line);
    return 1;
}
await using var backend = started;
Console.WriteLine($"Back-end listening on {backend.BaseAddress} with {CommandLine.DescribeStore(options)}");
await backend.WaitForShutdownAsync();
return 0;

// One line for each way a start fails; anything else is a fault of the service and keeps its trace.
string? StartFailure(Exception e) => e switch
{
    // Kestrel's message names the address: "Failed to bind to address http://127.0.0.1:5080: address already in use."
    IOException { InnerException: AddressInUseException } => $"Cannot listen: {e.Message}",
    // Unreachable server, refused login, missing database: Npgsql's message says which.
    Npgsql.NpgsqlException => $"Cannot open the {CommandLine.DescribeStore(options)}: {e.Message}",
    Microsoft.Data.Sqlite.SqliteException => $"Cannot open the {CommandLine.DescribeStore(options)}: {e.Message}",
    DeviceKeyException or IOException or UnauthorizedAccessException => $"Cannot start: {e.Message}",
    _ => null,
};

/// <summary>A directory and those above it that do not exist yet: made at start, removed again (while empty) when the start fails.</summary>
internal sealed class MadeDirectories(string? directory)
{
    private readonly List<string> _missing = Missing(directory);

    public void Make()
    {
        if (_missing.Count > 0) Directory.CreateDirectory(_missing[0]);
    }

    public void RemoveIfEmpty()
    {
        foreach (var made in _missing)
        {
            if (!Directory.Exists(made) || Directory.EnumerateFileSystemEntries(made).Any()) return;
            Directory.Delete(made);
        }
    }

    // Deepest first.
    private static List<string> Missing(string? directory)
    {
        var missing = new List<string>();
        for (var d = directory is null ? null : Path.GetFullPath(directory); d is not null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            missing.Add(d);
        return missing;
    }
}
