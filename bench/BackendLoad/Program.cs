using System.Globalization;
using BackendLoad;

// Back-end load bench. Loopback only: the service always listens on 127.0.0.1 with a port of its choosing.
// "sweep" seeds each size in turn, loads it, and ends with a Markdown table of all the figures.
const string usage = """
    Usage:
      seed  --players N (--db FILE | --postgres CONNECTION [--schema backend_load]) [--max-value 1000000] [--seed 1]
      load  (--db FILE | --postgres CONNECTION [--schema backend_load]) [--nodes 1] [--node-cores N] [--seconds 20] [--warmup 3]
            [--concurrency 32] [--clients 1000] [--phases update,leaderboard,mixed] [--in-process]
            [--update-interval SPAN] [--requests-per-ticket N]
      connections [--seconds 10] [--max-connections 372]
      broken-chunks [--seconds 5] [--concurrency 16]
      sweep --sizes 10000,100000,1000000 (--dir DIR | --postgres CONNECTION) [load options]
    A PostgreSQL connection string may also come from QUORVEL_POSTGRES.
    """;

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine(usage);
    return args.Length == 0 ? 2 : 0;
}
try
{
    var options = Options.Parse(args.AsSpan(1),
        ["players", "db", "postgres", "schema", "nodes", "node-cores", "max-value", "seed", "seconds", "warmup", "concurrency", "clients", "phases", "in-process", "sizes", "dir", "update-interval", "requests-per-ticket", "max-connections"]);
    var postgres = options.Text("postgres", Environment.GetEnvironmentVariable("QUORVEL_POSTGRES") ?? "");
    Target Single() => postgres.Length > 0 ? Target.PostgresSchema(postgres, options.Text("schema", "backend_load")) : Target.Sqlite(options.Text("db"));
    switch (args[0])
    {
        case "seed":
            await Seeder.RunAsync(Single(), options.Long("players", 10_000), options.Int("max-value", 1_000_000), options.Int("seed", 1));
            break;
        case "connections":
            await AbuseBench.ConnectionsAsync(options.Int("seconds", 10), options.Int("max-connections", 372));
            break;
        case "broken-chunks":
            await AbuseBench.BrokenChunksAsync(options.Int("seconds", 5), options.Int("concurrency", 16));
            break;
        case "load":
            await LoadDriver.RunAsync(LoadSettingsFrom(options, Single()));
            break;
        case "sweep":
            var results = new List<KindResult>();
            var store = postgres.Length > 0 ? "PostgreSQL" : "SQLite";
            foreach (var size in options.Text("sizes", "10000,100000,1000000").Split(',').Select(s => long.Parse(s, CultureInfo.InvariantCulture)))
            {
                var target = postgres.Length > 0
                    ? Target.PostgresSchema(postgres, $"backend_load_{size}")
                    : Target.Sqlite(Path.Combine(options.Text("dir", Path.GetTempPath()), $"backend-load-{size}.db"));
                await Seeder.RunAsync(target, size, options.Int("max-value", 1_000_000), options.Int("seed", 1));
                results.AddRange(await LoadDriver.RunAsync(LoadSettingsFrom(options, target)));
            }
            var nodes = options.Int("nodes", 1);
            Console.WriteLine();
            Console.WriteLine("| store | nodes | players | phase | requests | req/s | p50 ms | p99 ms | errors |");
            Console.WriteLine("|---|---:|---:|---|---:|---:|---:|---:|---:|");
            foreach (var r in results)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {store} | {nodes} | {r.Players:N0} | {r.Phase}{(r.Phase == r.Kind ? "" : " (" + r.Kind + ")")} | {r.SortedTicks.Length:N0} | {r.RequestsPerSecond:N0} | {r.Percentile(0.5):F2} | {r.Percentile(0.99):F2} | {r.Errors} |"));
            break;
        default:
            throw new ArgumentException($"Unknown command '{args[0]}'.");
    }
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(usage);
    return 2;
}

static LoadSettings LoadSettingsFrom(Options options, Target target) => new(
    target,
    options.Int("nodes", 1),
    options.Has("node-cores") ? options.Int("node-cores", 1) : null,
    options.Int("seconds", 20),
    options.Int("warmup", 3, min: 0),
    options.Int("concurrency", 32),
    options.Int("clients", 1000),
    options.Has("in-process"),
    options.Text("phases", "update,leaderboard,mixed").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
    options.Int("max-value", 1_000_000),
    ServiceLimits.OutOfTheWay with
    {
        UpdateInterval = !options.Has("update-interval") ? ServiceLimits.OutOfTheWay.UpdateInterval
            : TimeSpan.TryParse(options.Text("update-interval"), CultureInfo.InvariantCulture, out var interval) ? interval
            : throw new ArgumentException("--update-interval takes a time span such as 00:00:00.25."),
        RequestsPerTicket = options.Int("requests-per-ticket", ServiceLimits.NoTicketLimit),
    });

/// <summary>'--name value' pairs and bare '--flag's.</summary>
internal sealed class Options
{
    /// <summary>
    /// A key with a null value is an option given without one, which Has reports as present and
    /// Text treats as missing.
    /// </summary>
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    public static Options Parse(ReadOnlySpan<string> args, string[] known)
    {
        var options = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Expected an option, got '{args[i]}'.");
            if (!known.Contains(args[i][2..])) throw new ArgumentException($"Unknown option {args[i]}.");
            // The next argument is the value unless it starts with "--". So "--in-process --nodes
            // 2" stores null for in-process and "2" for nodes.
            var hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            // The increment steps over the value just taken. A repeated option overwrites the
            // earlier one.
            options._values[args[i][2..]] = hasValue ? args[++i] : null;
        }
        return options;
    }

    public string Text(string name, string? fallback = null) => _values.TryGetValue(name, out var v) && v is not null ? v
            : fallback ?? throw new ArgumentException($"--{name} is required.");

    /// <summary>
    /// A number beyond the int range throws OverflowException instead of wrapping round.
    /// </summary>
    public int Int(string name, int fallback, int min = 1) => checked((int)Long(name, fallback, min));

    public long Long(string name, long fallback, long min = 1)
    {
        var text = Text(name, fallback.ToString(CultureInfo.InvariantCulture));
        // NumberStyles.None admits digits only, so "-5", "1,000" and " 7" are refused. A fallback
        // passes through the same check.
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n : throw new ArgumentException($"--{name} takes a whole number of at least {min}, not '{text}'.");
    }

    /// <summary>Whether the option was given at all: a bare flag, or one whose value is optional.</summary>
    public bool Has(string name) => _values.ContainsKey(name);
}
