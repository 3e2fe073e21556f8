using System.Globalization;
using PlayerModel;

// --report [--seeds N] [--threads N] [--out docs/balance.md] [--csv FILE]: the balance report (and every run, one a line).
// --play CITY LEVEL [--seeds N]: one level with every profile, a line a run.
// --survey [--seeds N] [--threads N]: median and worst margins of a few levels of every city, for tuning.
// --daily-run YYYY-MM-DD FILE [--seeds N]: a bot's run of that day's daily level, written to FILE (N picks the bot's seed).
// --replay-cost YYYY-MM-DD [--seeds N] [--threads N]: what playing N daily runs again costs, one at a time and on N threads.
int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
int seeds = Option("--seeds", 10);

if (args.Length >= 3 && args[0] == "--play")
{
    int city = int.Parse(args[1], CultureInfo.InvariantCulture), level = int.Parse(args[2], CultureInfo.InvariantCulture);
    foreach (var p in PlayerProfile.All)
        for (int seed = 1; seed <= seeds; seed++)
        {
            var r = LevelRun.Play(city, level, p, seed);
            Console.WriteLine($"{p.name,-8} seed {seed}: {r.correct} right, {r.wrong} wrong, target {r.target} in {r.time} s: margin {r.margin} " +
                $"({(r.won ? "won" : "lost")}; {r.attempts} tries, {r.failedGrabs} grabs missed, {r.powerupsTapped} power-ups)");
        }
    return 0;
}
if (args.Length >= 1 && args[0] == "--survey")
{
    // A quick look while tuning: median and worst margin of chosen levels of every city, each profile.
    int[] levels = { 1, 2, 3, 5, 8, 10, 13, 16, 20, 23, 25 };
    var runs = (from city in Enumerable.Range(1, Quorvel.CityDesigns.CityCount)
                from level in levels
                from p in PlayerProfile.All
                from seed in Enumerable.Range(1, seeds)
                select (city, level, p, seed)).ToList();
    var results = new System.Collections.Concurrent.ConcurrentBag<LevelResult>();
    Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Option("--threads", 6) }, r => results.Add(LevelRun.Play(r.city, r.level, r.p, r.seed)));
    foreach (var g in results.GroupBy(r => (r.city, r.level)).OrderBy(g => g.Key))
        Console.WriteLine($"city {g.Key.city} level {g.Key.level,2} target {g.First().target,2} in {g.First().time} s: " + string.Join("   ", PlayerProfile.All.Select(p =>
        {
            var m = g.Where(r => r.profile == p.name).Select(r => r.margin).Order().ToArray();
            double perDrop = g.Where(r => r.profile == p.name).Average(r => r.time / Math.Max(1.0, r.correct + r.wrong));
            return $"{p.name} {m[m.Length / 2],3} (worst {m[0],3}, {perDrop:0.00} s a drop)";
        })));
    return 0;
}
if (args.Length >= 3 && args[0] == "--daily-run")
{
    var bot = Quorvel.DailyChallenge.TryParseDate(args[1], out var day) ? DailyRunBot.Play(day, PlayerProfile.Casual, seeds) : throw new ArgumentException("YYYY-MM-DD");
    File.WriteAllText(args[2], bot.run);
    Console.WriteLine($"{args[2]}: score {bot.shown} ({bot.rightDrops} right, {bot.wrongDrops} wrong)");
    return 0;
}
if (args.Length >= 2 && args[0] == "--replay-cost")
{
    if (!Quorvel.DailyChallenge.TryParseDate(args[1], out var day)) throw new ArgumentException("YYYY-MM-DD");
    ReplayCost.Measure(day, seeds, Option("--threads", Environment.ProcessorCount));
    return 0;
}
if (args.Length >= 1 && args[0] == "--report")
{
    string? Text(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
    new Report(seeds, Option("--threads", 6), Text("--out") ?? "docs/balance.md", Text("--csv")).Run();
    return 0;
}
Console.Error.WriteLine("usage: --report [--seeds N] [--threads N] [--out docs/balance.md] [--csv FILE] | --play CITY LEVEL [--seeds N] | --survey [--seeds N] [--threads N]"
    + " | --daily-run YYYY-MM-DD FILE [--seeds N] | --replay-cost YYYY-MM-DD [--seeds N] [--threads N]");
return 2;
