using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorvel;

namespace PlayerModel;

/// <summary>
/// Plays every level of every city with every profile on several seeds, and the mechanic checks,
/// then writes the balance report (Markdown) and its plots (PNG) into one folder.
/// </summary>
public sealed class Report(int seeds, int threads, string markdownPath, string? csvPath = null)
{
    /// <summary>Levels at which each mechanic is taken out (or the gold star toggled) to weigh it.</summary>
    public static readonly int[] MechanicLevels = { 10, 20, 25 };
    static readonly Variant[] mechanics = { Variant.NoSwaps, Variant.NoGreys, Variant.WildcardsToggled };
    static readonly PlayerProfile[] mechanicProfiles = { PlayerProfile.Casual, PlayerProfile.Skilled };

    readonly List<LevelResult> results = new();

    public void Run()
    {
        var jobs = new List<(int city, int level, PlayerProfile profile, int seed, Variant variant)>();
        for (int city = 1; city <= CityDesigns.CityCount; city++)
        {
            for (int level = 1; level <= CityDesigns.LastLevel; level++)
                foreach (var p in PlayerProfile.All)
                    for (int s = 1; s <= seeds; s++) jobs.Add((city, level, p, s, Variant.AsDesigned));
            foreach (int level in MechanicLevels)
                foreach (var v in mechanics)
                    foreach (var p in mechanicProfiles)
                        for (int s = 1; s <= seeds; s++) jobs.Add((city, level, p, s, v));
        }

        var bag = new ConcurrentBag<LevelResult>();
        int done = 0;
        var watch = Stopwatch.StartNew();
        using var progress = new Timer(_ => Console.Error.Write($"\rplayed {Volatile.Read(ref done)} of {jobs.Count} levels, {watch.Elapsed.TotalSeconds:0} s"),
            null, 0, 500);
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = threads }, job =>
        {
            bag.Add(LevelRun.Play(job.city, job.level, job.profile, job.seed, job.variant));
            Interlocked.Increment(ref done);
        });
        progress.Dispose();
        Console.Error.WriteLine($"\rplayed {jobs.Count} of {jobs.Count} levels in {watch.Elapsed.TotalSeconds:0} s with {threads} threads");
        results.AddRange(bag.OrderBy(r => r.city).ThenBy(r => r.level).ThenBy(r => r.profile).ThenBy(r => r.variant).ThenBy(r => r.seed));

        if (csvPath != null)
            File.WriteAllLines(csvPath, results.Select(r => string.Join(',', r.city, r.level, r.profile, r.seed, r.variant, r.target,
                r.time.ToString(CultureInfo.InvariantCulture), r.correct, r.wrong, r.won, r.attempts, r.powerupsTapped, r.failedGrabs))
                .Prepend("city,level,profile,seed,variant,target,time,correct,wrong,won,attempts,powerups,failedGrabs"));
        var folder = Path.GetDirectoryName(Path.GetFullPath(markdownPath))!;
        var plotFolder = Path.Combine(folder, "balance");
        Directory.CreateDirectory(plotFolder);
        var stats = Stats();
        Plots.Draw(plotFolder, stats, PlayerProfile.All.Select(p => p.name).ToArray());
        File.WriteAllText(markdownPath, Markdown(stats, watch.Elapsed));
        Console.Error.WriteLine($"wrote {markdownPath} and the plots in {plotFolder}");
    }

    /// <summary>One level's figures for one profile over the seeds.</summary>
    public sealed record LevelStats(int city, int level, string profile, int target, float time, int median, int worst, int wins, int runs, double netRate);

    List<LevelStats> Stats() =>
        results.Where(r => r.variant == Variant.AsDesigned)
            .GroupBy(r => (r.city, r.level, r.profile))
            .Select(g =>
            {
                var margins = g.Select(r => r.margin).Order().ToArray();
                var first = g.First();
                return new LevelStats(first.city, first.level, first.profile, first.target, first.time, Median(margins), margins[0],
                    g.Count(r => r.won), margins.Length, g.Average(r => (r.correct - r.wrong) / (double)r.time));
            })
            .ToList();

    static int Median(int[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2]
        : (int)Math.Floor((sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0);

    LevelStats Of(List<LevelStats> stats, int city, int level, string profile) =>
        stats.First(s => s.city == city && s.level == level && s.profile == profile);

    string Markdown(List<LevelStats> stats, TimeSpan took)
    {
        var md = new StringBuilder();
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        md.AppendLine("# Balance report");
        md.AppendLine();
        md.AppendLine(I($"Every level of every city played headless by the player model (`bench/PlayerModel`) with each profile on {seeds} seeds, through the pointer as a person plays. Written by `dotnet run -c Release --project bench/PlayerModel -- --report` ({took.TotalSeconds:0} s with {threads} threads). The profiles and the reasoning for their numbers: [bench/PlayerModel/README.md](../bench/PlayerModel/README.md)."));
        md.AppendLine();
        md.AppendLine("The **margin** of a run is right drops minus wrong drops minus the target: 0 or more wins. **Median** and **worst** are over the seeds; **wins** counts the seeds won.");
        md.AppendLine();
        Goals(md, stats);
        Mechanics(md);
        md.AppendLine("## Plots");
        md.AppendLine();
        md.AppendLine("Required rate (target ÷ time) against the net rate each profile achieves ((right − wrong) ÷ time, mean over the seeds), level by level through the five cities:");
        md.AppendLine();
        md.AppendLine("![Required and achieved rates](balance/rates.png)");
        md.AppendLine();
        for (int city = 1; city <= CityDesigns.CityCount; city++)
        {
            md.AppendLine(I($"## City {city}"));
            md.AppendLine();
            md.AppendLine(I($"![Margins in city {city}](balance/city{city}.png)"));
            md.AppendLine();
            md.Append("| level | target | time | swaps every | greys | power-ups |");
            foreach (var p in PlayerProfile.All) md.Append(I($" {p.name} median | worst | wins |"));
            md.AppendLine();
            md.Append("|---|---|---|---|---|---|");
            foreach (var _ in PlayerProfile.All) md.Append("---|---|---|");
            md.AppendLine();
            for (int level = 1; level <= CityDesigns.LastLevel; level++)
            {
                var info = LevelController.Planned(CityDesigns.For(city), level);
                string swaps = info.swapTime == -1 ? "–" : I($"{info.swapTime:0} s");
                string greys = info.greyCommuters == -1 ? "–" : I($"{info.greyCommuters}");
                md.Append(I($"| {level} | {info.requiredPoints} | {info.totalTime:0} s | {swaps} | {greys} | {(info.powerupAvailable ? "yes" : "–")} |"));
                foreach (var p in PlayerProfile.All)
                {
                    var s = Of(stats, city, level, p.name);
                    md.Append(I($" {s.median} | {s.worst} | {s.wins}/{s.runs} |"));
                }
                md.AppendLine();
            }
            md.AppendLine();
        }
        return md.ToString();
    }

    void Goals(StringBuilder md, List<LevelStats> stats)
    {
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        bool AllWon(int city, IEnumerable<int> levels, string profile) => levels.All(l => { var s = Of(stats, city, l, profile); return s.wins == s.runs; });
        var first5 = Enumerable.Range(1, 5);
        var first10 = Enumerable.Range(1, 10);
        var all = Enumerable.Range(1, CityDesigns.LastLevel);
        var top = Of(stats, CityDesigns.CityCount, CityDesigns.LastLevel, "skilled");
        int skilledLosses = stats.Where(s => s.profile == "skilled").Sum(s => s.runs - s.wins);
        var lastLevels = Enumerable.Range(CityDesigns.LastLevel - 2, 3);
        string Mark(bool ok) => ok ? "yes" : "**no**";

        md.AppendLine("## The goals");
        md.AppendLine();
        md.AppendLine("| goal | met |");
        md.AppendLine("|---|---|");
        md.AppendLine(I($"| a new player wins levels 1–5 of city 1 on every seed | {Mark(AllWon(1, first5, "new"))} |"));
        md.AppendLine(I($"| a casual player wins levels 1–10 of cities 1 and 2 on every seed | {Mark(AllWon(1, first10, "casual") && AllWon(2, first10, "casual"))} |"));
        md.AppendLine(I($"| a skilled player wins every level of every city on every seed | {Mark(skilledLosses == 0)} ({skilledLosses} runs lost) |"));
        md.AppendLine(I($"| level 25 of city 5 leaves the skilled player at most about a fifth of its target ({top.target}; a fifth is {top.target / 5.0:0.#}; a point over it still counts as about) | {Mark(top.median <= Math.Ceiling(top.target / 5.0) + 1)} (median {top.median}, worst {top.worst}) |"));
        bool casualLosesTop = lastLevels.All(l => Of(stats, CityDesigns.CityCount, l, "casual").wins == 0);
        md.AppendLine(I($"| a casual player loses levels 23–25 of city 5 on every seed | {Mark(casualLosesTop)} |"));
        for (int city = 1; city <= CityDesigns.CityCount; city++)
        {
            var casual = all.Select(l => Of(stats, city, l, "casual").median).ToArray();
            var easier = all.Skip(1).Where(l => EasierThanBefore(city, l, "casual")).ToArray();
            md.AppendLine(I($"| city {city}: the casual margin falls from level 1 to 25 (median {casual[0]} → {casual[^1]}), no level easier than the one before by more than noise | {Mark(easier.Length == 0 && casual[^1] < casual[0])} ({(easier.Length == 0 ? "none" : "levels " + string.Join(", ", easier))}) |"));
        }
        for (int city = 2; city <= CityDesigns.CityCount; city++)
        {
            var (casualEnded, casualStarts) = (Of(stats, city - 1, CityDesigns.LastLevel, "casual").median, Of(stats, city, 1, "casual").median);
            var (skilledEnded, skilledStarts) = (Of(stats, city - 1, CityDesigns.LastLevel, "skilled").median, Of(stats, city, 1, "skilled").median);
            md.AppendLine(I($"| city {city} starts easier than city {city - 1} ended (median margins: casual {casualStarts} against {casualEnded}, skilled {skilledStarts} against {skilledEnded}) | {Mark(casualStarts > casualEnded && skilledStarts > skilledEnded)} |"));
        }
        md.AppendLine();
        md.AppendLine("A level counts as easier than the one before by more than noise when its mean margin over the seeds rises by more than three standard errors of the difference (and by a point at least); three, not two, because the report makes 120 such comparisons.");
        md.AppendLine();
    }

    void Mechanics(StringBuilder md)
    {
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        md.AppendLine("## How much each mechanic changes the outcome");
        md.AppendLine();
        md.AppendLine(I($"Levels {string.Join(", ", MechanicLevels)} of every city played again with one mechanic taken out: no door swaps, no grey figures, or the gold star toggled (taken out of a city that has it, put in as one kind in four where there is none). Each cell is the mean margin with the change minus the mean margin as designed, over the seeds: positive means the level as designed is harder by that many points (for the gold star in cities 3–5, which have none, positive means one star in four would make the level that much easier)."));
        md.AppendLine();
        md.Append("| city | level |");
        foreach (var v in mechanics) foreach (var p in mechanicProfiles) md.Append(I($" {Name(v)}, {p.name} |"));
        md.AppendLine();
        md.Append("|---|---|");
        foreach (var _ in mechanics) foreach (var __ in mechanicProfiles) md.Append("---|");
        md.AppendLine();
        for (int city = 1; city <= CityDesigns.CityCount; city++)
            foreach (int level in MechanicLevels)
            {
                md.Append(I($"| {city} | {level} |"));
                foreach (var v in mechanics)
                    foreach (var p in mechanicProfiles)
                    {
                        double designed = MeanMargin(city, level, p.name, Variant.AsDesigned), without = MeanMargin(city, level, p.name, v);
                        md.Append(I($" {without - designed:+0.0;−0.0;0.0} |"));
                    }
                md.AppendLine();
            }
        md.AppendLine();
    }

    /// <summary>
    /// Whether the mean margin of a level rises above the level before by more than noise: by more than
    /// three standard errors of the difference of the two means over the seeds (and by a point at least);
    /// three, not two, because a report makes over a hundred such comparisons.
    /// </summary>
    bool EasierThanBefore(int city, int level, string profile)
    {
        double[] Margins(int l) => results.Where(r => r.city == city && r.level == l && r.profile == profile && r.variant == Variant.AsDesigned)
            .Select(r => (double)r.margin).ToArray();
        double[] now = Margins(level), before = Margins(level - 1);
        static double Variance(double[] x) { double m = x.Average(); return x.Sum(v => (v - m) * (v - m)) / Math.Max(1, x.Length - 1); }
        double rise = now.Average() - before.Average();
        double error = Math.Sqrt(Variance(now) / now.Length + Variance(before) / before.Length);
        return rise > Math.Max(1, 3 * error);
    }

    static string Name(Variant v) => v switch
    {
        Variant.NoSwaps => "swaps",
        Variant.NoGreys => "greys",
        _ => "gold star",
    };

    double MeanMargin(int city, int level, string profile, Variant v) =>
        results.Where(r => r.city == city && r.level == level && r.profile == profile && r.variant == v).Average(r => r.margin);
}
