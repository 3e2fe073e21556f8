using System.Globalization;
using PlayerModel;

// --report [--seeds N] [--threads N] [--out docs/balance.md] [--csv FILE]: the balance report (and every run, one a line).
// --play CITY LEVEL [--seeds N]: one level with every profile, a line a run.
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
if (args.Length >= 1 && args[0] == "--report")
{
    string? Text(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
    new Report(seeds, Option("--threads", 6), Text("--out") ?? "docs/balance.md", Text("--csv")).Run();
    return 0;
}
Console.Error.WriteLine("usage: --report [--seeds N] [--threads N] [--out docs/balance.md] [--csv FILE] | --play CITY LEVEL [--seeds N]");
return 2;
