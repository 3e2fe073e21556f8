using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Wire;

namespace BackendLoad;

internal sealed record LoadSettings(Target Target, int Nodes, int? NodeCores, int Seconds, int WarmupSeconds, int Concurrency, int Clients, bool InProcess, IReadOnlyList<string> Phases, int MaxValue,
    ServiceLimits Limits);

/// <summary>Requests of one kind in one phase: how many in the measured window, their latencies, and the failures.</summary>
internal sealed record KindResult(string Phase, string Kind, long Players, int Concurrency, double Seconds, long[] SortedTicks, long Errors, string? FirstError, long Refused)
{
    public double RequestsPerSecond => SortedTicks.Length / Seconds;
    public double Percentile(double p) =>
        SortedTicks.Length == 0 ? double.NaN
            : SortedTicks[Math.Clamp((int)Math.Ceiling(p * SortedTicks.Length) - 1, 0, SortedTicks.Length - 1)] * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Starts the service on a seeded database, as one node or several on the same database, logs
/// clients in by device, then runs each phase for a fixed time: statistic updates, top-100
/// leaderboard reads, or both at once on half the workers each. Every worker is a loop with one
/// request in flight, ending at the phase deadline; workers and logins take the nodes in turn.
/// </summary>
internal static class LoadDriver
{
    private const string UpdateKind = "update", LeaderboardKind = "leaderboard";
    // Attackers beside the players: one client renaming itself in a loop while ranked first, readers
    // of random deep pages, one ticket looping registration, and wrong e-mail passwords in a loop.
    private const string RenameKind = "rename", DeepKind = "deep", RegisterKind = "register", LoginKind = "login";
    // One ticket flipping its own value between the top and the bottom as fast as it can, and one
    // ticket reading the top 100 as fast as it can.
    private const string FlipKind = "flip", FloodKind = "flood";
    // Readers of random small pages near the top (start 0 to 99, 1 to 100 entries), each a page of its own to keep.
    private const string SmallKind = "small";
    /// <summary>
    /// PrepareAttackerAsync registers this address, and the login phase then tries it with
    /// passwords starting "wrong-", which cannot match.
    /// </summary>
    private const string AttackerEmail = "bench-attacker@example.com", AttackerPassword = "bench-password";
    /// <summary>
    /// Inclusive, since NextRequest draws from 0 to DeepestStart + 1 exclusive. On a small board
    /// such a start may lie past the last row; deep reads are judged by status, not by row count.
    /// </summary>
    private const int DeepestStart = 10_000;
    /// <summary>
    /// One instance is shared by the requests of all workers, so it must not be changed after
    /// construction.
    /// </summary>
    private static readonly MediaTypeHeaderValue Json = new("application/json");

    public static async Task<List<KindResult>> RunAsync(LoadSettings settings)
    {
        var players = await settings.Target.CountPlayersAsync();
        Console.WriteLine($"{settings.Target}: {players:N0} players. {settings.Nodes} service node(s) {(settings.InProcess ? "in this process" : "in child processes")}{(settings.NodeCores is { } cores ? $" sized for {cores} cores each" : "")}, " +
                          $"{settings.Clients} clients, concurrency {settings.Concurrency}, {settings.WarmupSeconds} s warm-up + {settings.Seconds} s per phase, {Environment.ProcessorCount} cores.");

        var services = new List<IServiceUnderTest>();
        var clients = new List<HttpClient>();
        try
        {
            services.AddRange(await Task.WhenAll(Enumerable.Range(0, settings.Nodes).Select(async _ => settings.InProcess
                ? (IServiceUnderTest)await InProcessService.StartAsync(settings.Target, settings.Limits)
                : await ChildProcessService.StartAsync(settings.Target, settings.NodeCores, settings.Limits))));
            clients.AddRange(services.Select(service => new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = settings.Concurrency + 8,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                UseCookies = false,
                UseProxy = false,
            })
            { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(30) }));
            return await RunPhasesAsync(clients, settings, players);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
            foreach (var service in services) await service.DisposeAsync();
        }
    }

    private static async Task<List<KindResult>> RunPhasesAsync(List<HttpClient> http, LoadSettings settings, long players)
    {
        var tickets = await LoginAsync(http, settings, players);
        PrintHeader();
        var results = new List<KindResult>();
        foreach (var phase in settings.Phases)
        {
            var kinds = phase switch
            {
                UpdateKind => Enumerable.Repeat(UpdateKind, settings.Concurrency).ToArray(),
                LeaderboardKind => Enumerable.Repeat(LeaderboardKind, settings.Concurrency).ToArray(),
                "mixed" => Enumerable.Range(0, settings.Concurrency).Select(i => i % 2 == 0 ? UpdateKind : LeaderboardKind).ToArray(),
                // The top 100 read by all workers but one, which renames itself.
                RenameKind => [RenameKind, .. Enumerable.Repeat(LeaderboardKind, settings.Concurrency - 1)],
                // Half the workers read random pages down to the deepest allowed, half the top 100.
                DeepKind => Enumerable.Range(0, settings.Concurrency).Select(i => i % 2 == 0 ? DeepKind : LeaderboardKind).ToArray(),
                // Half the workers attack, the other half updates and reads as in the mixed phase.
                FlipKind or SmallKind => Enumerable.Range(0, settings.Concurrency).Select(i => i % 2 == 0 ? phase : LeaderboardKind).ToArray(),
                RegisterKind or LoginKind or FloodKind => Enumerable.Range(0, settings.Concurrency)
                    .Select(i => i % 2 == 0 ? phase : i % 4 == 1 ? UpdateKind : LeaderboardKind).ToArray(),
                _ => throw new ArgumentException($"Unknown phase '{phase}'."),
            };
            await PrepareAttackerAsync(http[0], phase, tickets[0]);
            var phaseResults = await RunPhaseAsync(http, phase, kinds, tickets, settings, players);
            foreach (var r in phaseResults) Print(r);
            results.AddRange(phaseResults);
        }
        return results;
    }

    /// <summary>
    /// The attacking client is the first one: ranked first for the rename phase, registered with an
    /// e-mail address for the registration and login phases (a second registration is refused).
    /// </summary>
    private static async Task PrepareAttackerAsync(HttpClient http, string phase, AuthenticationHeaderValue ticket)
    {
        // Null means the phase needs no preparation. No score can exceed int.MaxValue, whatever
        // the other workers post.
        object? body = phase switch
        {
            RenameKind => new UpdatePlayerStatisticsRequest([new StatisticUpdate(Seeder.Statistic, int.MaxValue)]),
            RegisterKind or LoginKind => new AddUsernamePasswordRequest(AttackerEmail, AttackerPassword, "bench_attacker"),
            _ => null,
        };
        if (body is null) return;
        var route = body is UpdatePlayerStatisticsRequest ? Routes.UpdatePlayerStatistics : Routes.AddUsernamePassword;
        // The variable is typed as object, so the runtime type is passed along to choose how the
        // body is serialized.
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = Content(JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), WireJson.Options)) };
        request.Headers.Authorization = ticket;
        using var response = await http.SendAsync(request);
        // Conflict passes because the address may be registered already, by the other of the two
        // phases or by an earlier run on the same database.
        if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.Conflict))
            throw new InvalidOperationException($"Preparing the {phase} attacker failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>What a worker of <paramref name="kind"/> sends next, and which answers count as served.</summary>
    private static (string Route, byte[] Body, bool Attacker) NextRequest(string kind, Random random, int maxValue, byte[] topPage, ref int renames) => kind switch
    {
        UpdateKind => (Routes.UpdatePlayerStatistics, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{{\"statistics\":[{{\"statisticName\":\"{Seeder.Statistic}\",\"value\":{random.Next(0, maxValue + 1)}}}]}}")), false),
        LeaderboardKind => (Routes.GetLeaderboard, topPage, false),
        DeepKind => (Routes.GetLeaderboard, JsonSerializer.SerializeToUtf8Bytes(new GetLeaderboardRequest(Seeder.Statistic, random.Next(0, DeepestStart + 1), 100), WireJson.Options), false),
        RenameKind => (Routes.UpdateDisplayName, JsonSerializer.SerializeToUtf8Bytes(new UpdateDisplayNameRequest("Attacker " + renames++), WireJson.Options), true),
        RegisterKind => (Routes.AddUsernamePassword, JsonSerializer.SerializeToUtf8Bytes(
            new AddUsernamePasswordRequest("again-" + random.Next() + "@example.com", AttackerPassword, "again_" + random.Next()), WireJson.Options), true),
        LoginKind => (Routes.LoginWithEmail, JsonSerializer.SerializeToUtf8Bytes(new LoginWithEmailRequest(AttackerEmail, "wrong-" + random.Next()), WireJson.Options), true),
        FlipKind => (Routes.UpdatePlayerStatistics, JsonSerializer.SerializeToUtf8Bytes(
            new UpdatePlayerStatisticsRequest([new StatisticUpdate(Seeder.Statistic, renames++ % 2 == 0 ? int.MaxValue : 0)]), WireJson.Options), true),
        FloodKind => (Routes.GetLeaderboard, topPage, true),
        SmallKind => (Routes.GetLeaderboard, JsonSerializer.SerializeToUtf8Bytes(new GetLeaderboardRequest(Seeder.Statistic, random.Next(0, 100), random.Next(1, 101)), WireJson.Options), false),
        _ => throw new ArgumentException($"Unknown kind '{kind}'."),
    };

    private static void PrintHeader() =>
        Console.WriteLine($"{"players",10} {"phase",-12} {"kind",-12} {"requests",9} {"req/s",9} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8} {"errors",6} {"429s",9}");

    public static void Print(KindResult r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.Players,10:N0} {r.Phase,-12} {r.Kind,-12} {r.SortedTicks.Length,9} {r.RequestsPerSecond,9:F0} {r.Percentile(0.5),8:F2} {r.Percentile(0.9),8:F2} {r.Percentile(0.99),8:F2} {r.Percentile(1),8:F2} {r.Errors,6} {r.Refused,9}")
            + (r.FirstError is null ? "" : "  first error: " + r.FirstError));

    /// <summary>Logs in the clients as seeded players spread over the whole file (new devices on an empty file).</summary>
    private static async Task<AuthenticationHeaderValue[]> LoginAsync(List<HttpClient> http, LoadSettings settings, long players)
    {
        var clock = Stopwatch.StartNew();
        var tickets = new AuthenticationHeaderValue[settings.Clients];
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // claimed index 0.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, settings.Concurrency).Select(async _ =>
        {
            int i;
            // The login tasks share this counter, so an index goes to exactly one of them and its
            // ticket slot is written without a lock. A task ends when the index it draws reaches
            // the client count.
            while ((i = Interlocked.Increment(ref next)) < settings.Clients)
            {
                // The product is computed as long and then divided, which spaces the clients
                // evenly: with 10,000 players and 1,000 clients, client 7 becomes player 70. With
                // fewer players than clients, several clients share a player.
                var device = players > 0 ? Seeder.DeviceId(i * players / settings.Clients) : "bench-new-" + Guid.NewGuid().ToString("N");
                var body = JsonSerializer.SerializeToUtf8Bytes(new LoginWithDeviceIdRequest(device, true), WireJson.Options);
                using var response = await http[i % http.Count].PostAsync(Routes.LoginWithDeviceId, Content(body));
                var text = await response.Content.ReadAsStringAsync();
                // One failed login ends the whole run, since the phases pick from the full ticket
                // array and an empty slot would send requests without a ticket.
                if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"Login failed: {(int)response.StatusCode} {text}");
                var login = JsonSerializer.Deserialize<LoginResponse>(text, WireJson.Options)!;
                tickets[i] = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
            }
        }));
        Console.WriteLine($"Logged in {settings.Clients} clients in {clock.Elapsed.TotalSeconds:F2} s ({settings.Clients / clock.Elapsed.TotalSeconds:F0} logins/s).");
        return tickets;
    }

    private static async Task<List<KindResult>> RunPhaseAsync(List<HttpClient> http, string phase, string[] kinds, AuthenticationHeaderValue[] tickets, LoadSettings settings, long players)
    {
        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + settings.WarmupSeconds * Stopwatch.Frequency;
        var deadline = measureFrom + settings.Seconds * Stopwatch.Frequency;
        var leaderboardBody = JsonSerializer.SerializeToUtf8Bytes(new GetLeaderboardRequest(Seeder.Statistic, 0, 100), WireJson.Options);
        var expectedRows = (int)Math.Min(100, Math.Max(players, tickets.Length));

        var workers = kinds.Select((kind, w) => Task.Run(async () =>
        {
            var random = new Random(w * 7919 + 17);
            var latencies = new List<long>(1 << 16);
            long errors = 0, refused = 0;
            string? firstError = null;
            var renames = 0;
            while (true)
            {
                var sent = Stopwatch.GetTimestamp();
                if (sent >= deadline) break;
                var (route, body, attacker) = NextRequest(kind, random, settings.MaxValue, leaderboardBody, ref renames);
                string? failure;
                var tooMany = false;
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = Content(body) };
                    // The attackers act as the first client; everyone else as a random other one.
                    request.Headers.Authorization = attacker ? tickets[0] : tickets[1 + random.Next(tickets.Length - 1)];
                    using var response = await http[w % http.Count].SendAsync(request, HttpCompletionOption.ResponseContentRead);
                    tooMany = response.StatusCode == HttpStatusCode.TooManyRequests;
                    // An attacker's refusals (409, 401, 429, 503) are answers too; only a player's must be 200.
                    failure = response.StatusCode == HttpStatusCode.OK || (attacker && (int)response.StatusCode < 500 || attacker && response.StatusCode == HttpStatusCode.ServiceUnavailable)
                        ? null : $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}";
                    // One check per worker that the board is really full, not an empty answer.
                    if (failure is null && kind == LeaderboardKind && latencies.Count == 0 && sent >= measureFrom)
                    {
                        var board = JsonSerializer.Deserialize<GetLeaderboardResponse>(await response.Content.ReadAsStringAsync(), WireJson.Options)!;
                        if (board.Leaderboard.Count != expectedRows) failure = $"leaderboard had {board.Leaderboard.Count} rows, expected {expectedRows}";
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    failure = e.GetType().Name + ": " + e.Message;
                }
                var done = Stopwatch.GetTimestamp();
                if (sent < measureFrom) continue;
                if (failure is null && tooMany) refused++;
                if (failure is null) latencies.Add(done - sent);
                else
                {
                    errors++;
                    firstError ??= failure;
                }
            }
            return (kind, latencies, errors, firstError, refused);
        })).ToArray();
        var finished = await Task.WhenAll(workers);

        var seconds = (double)(deadline - measureFrom) / Stopwatch.Frequency;
        return finished.GroupBy(f => f.kind).Select(g =>
        {
            var all = g.SelectMany(f => f.latencies).ToArray();
            Array.Sort(all);
            return new KindResult(phase, g.Key, players, settings.Concurrency, seconds, all, g.Sum(f => f.errors), g.Select(f => f.firstError).FirstOrDefault(e => e is not null), g.Sum(f => f.refused));
        }).ToList();
    }

    /// <summary>
    /// Wraps the array without copying it, which lets the shared leaderboard body go into many
    /// requests at once.
    /// </summary>
    private static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = Json;
        return content;
    }
}
