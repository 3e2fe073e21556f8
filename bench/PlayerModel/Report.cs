/*
 * Plays a large batch of game runs in parallel, then turns their results into a CSV file on
 * request, plots and a Markdown report. Run drives it all: it builds the job list, collects the
 * results into one sorted list, and only then lets the table methods read that list, each
 * appending its section to a shared StringBuilder. Runs as designed are reduced to one row per
 * city, level and profile for the goals and city tables; the other sections work from the single
 * runs. Averages and lookups throw when no run matches, so the job list and the tables have to
 * stay in step.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorvel;
using Quorvel.Scenes;

namespace PlayerModel;

/// <summary>
/// Plays every level of every city with every profile on several seeds, and the mechanic checks,
/// then writes the balance report (Markdown) and its plots (PNG) into one folder.
/// </summary>
public sealed class Report(int seeds, int threads, string markdownPath, string? csvPath = null)
{
    /// <summary>Levels at which each mechanic is taken out (or the gold star toggled) to weigh it.</summary>
    public static readonly int[] MechanicLevels = { 10, 20, 25 };
    /// <summary>
    /// The order here is the column order of the mechanics table, in its header and its rows alike.
    /// A variant added here is queued by Run at the mechanic levels and gets its column without
    /// further change, but Name needs an arm for it.
    /// </summary>
    static readonly Variant[] mechanics = { Variant.NoSwaps, Variant.NoGreys, Variant.WildcardsToggled, Variant.PowerupsLeft };
    /// <summary>
    /// Used both to queue the variant runs and to tabulate them, so a profile added here gets its
    /// runs and its columns together. New has no variant runs, and asking for its power-up gain
    /// would average an empty set.
    /// </summary>
    static readonly PlayerProfile[] mechanicProfiles = { PlayerProfile.Casual, PlayerProfile.Practised };

    /// <summary>
    /// Filled once, after the parallel loop has ended, and only read from then on, which is why it
    /// needs no lock. A second Run on the same object would append to it and count the runs twice,
    /// so use one Report per run.
    /// </summary>
    readonly List<LevelResult> results = new();

    /// <summary>
    /// The order matters: the results must be complete before Stats, and Stats before the plots and
    /// the text. The CSV is written first, so the raw runs are on disk even if a later step throws.
    /// </summary>
    public void Run()
    {
        // The whole batch is listed before any play starts, so the progress line knows its total.
        // Seeds run from 1 to the seed count; with a count below 1 nothing is queued and Of later
        // finds no row.
        var jobs = new List<(int city, int level, PlayerProfile profile, int seed, Variant variant)>();
        for (int city = 1; city <= CityDesigns.CityCount; city++)
        {
            // Every variant below uses the same seed numbers as these runs, so a comparison sets
            // equal seeds against equal seeds.
            for (int level = 1; level <= CityDesigns.LastLevel; level++)
                foreach (var p in PlayerProfile.All)
                    for (int s = 1; s <= seeds; s++) jobs.Add((city, level, p, s, Variant.AsDesigned));
            // Three levels, three variants and two profiles make 18 runs a seed in each city, so
            // 180 with 10 seeds. PowerupsLeft is left out because the loop below queues it; queued
            // in both places, its runs at these levels would count twice.
            foreach (int level in MechanicLevels)
                foreach (var v in mechanics.Where(v => v != Variant.PowerupsLeft))
                    foreach (var p in mechanicProfiles)
                        for (int s = 1; s <= seeds; s++) jobs.Add((city, level, p, s, v));
            // Leaving the power-ups is played on every level that has them, so their worth is measured beyond noise.
            for (int level = 1; level <= CityDesigns.LastLevel; level++)
                if (LevelController.Planned(CityDesigns.For(city), level).powerupAvailable)
                    foreach (var p in mechanicProfiles)
                        for (int s = 1; s <= seeds; s++) jobs.Add((city, level, p, s, Variant.PowerupsLeft));
        }

        // Workers add to the bag from several threads at once, which a plain List does not allow.
        // Its order is arbitrary, hence the sort further down.
        var bag = new ConcurrentBag<LevelResult>();
        // Raised by the workers with Interlocked and read by the timer with Volatile, because the
        // two sides run on different threads.
        int done = 0;
        var watch = Stopwatch.StartNew();
        // Ticks at once and then every half second on a pool thread. The carriage return rewrites
        // the same console line, and using stderr keeps progress out of anything piped from
        // stdout.
        using var progress = new Timer(_ => Console.Error.Write($"\rplayed {Volatile.Read(ref done)} of {jobs.Count} levels, {watch.Elapsed.TotalSeconds:0} s"),
            null, 0, 500);
        // Blocks until every job has ended, so the code after it sees the full bag. The thread
        // count must be positive, or -1 for no limit; ParallelOptions throws on 0.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = threads }, job =>
        {
            bag.Add(LevelRun.Play(job.city, job.level, job.profile, job.seed, job.variant));
            Interlocked.Increment(ref done);
        });
        // Stopped here so that no new ticks start while the report is being written. The using
        // still covers a loop that throws, and disposing twice does nothing.
        progress.Dispose();
        Console.Error.WriteLine($"\rplayed {jobs.Count} of {jobs.Count} levels in {watch.Elapsed.TotalSeconds:0} s with {threads} threads");
        // Every job differs in at least one of these five keys, so the order, and with it the CSV,
        // does not depend on the number of threads or on which run ended first.
        results.AddRange(bag.OrderBy(r => r.city).ThenBy(r => r.level).ThenBy(r => r.profile).ThenBy(r => r.variant).ThenBy(r => r.seed));

        // One row for every run, variants included. The 15 values must stay in the order of the
        // header prepended at the end, where powerups is the number tapped. Time is written in the
        // invariant culture, since a decimal comma would split the column. The target folder is
        // not created here and must exist.
        if (csvPath != null)
            File.WriteAllLines(csvPath, results.Select(r => string.Join(',', r.city, r.level, r.profile, r.seed, r.variant, r.target,
                r.time.ToString(CultureInfo.InvariantCulture), r.correct, r.wrong, r.won, r.attempts, r.powerupsTapped, r.failedGrabs, r.powerupsSeen, r.greys))
                .Prepend("city,level,profile,seed,variant,target,time,correct,wrong,won,attempts,powerups,failedGrabs,powerupsSeen,greys"));
        // The path is made full first, because a bare file name such as balance.md would give an
        // empty folder name.
        var folder = Path.GetDirectoryName(Path.GetFullPath(markdownPath))!;
        // The name is repeated in the image links of Markdown (balance/rates.png,
        // balance/city1.png), so change them together. Creating this folder also creates its
        // parents, so the report's own folder exists by the time it is written.
        var plotFolder = Path.Combine(folder, "balance");
        Directory.CreateDirectory(plotFolder);
        var stats = Stats();
        Plots.Draw(plotFolder, stats, PlayerProfile.All.Select(p => p.name).ToArray());
        File.WriteAllText(markdownPath, Markdown(stats, watch.Elapsed));
        Console.Error.WriteLine($"wrote {markdownPath} and the plots in {plotFolder}");
    }

    /// <summary>One level's figures for one profile over the seeds.</summary>
    public sealed record LevelStats(int city, int level, string profile, int target, float time, int median, int worst, int wins, int runs, double netRate);

    /// <summary>
    /// Variants are filtered out first; otherwise the changed runs at the mechanic levels would mix
    /// into the medians and win counts.
    /// </summary>
    List<LevelStats> Stats() =>
        results.Where(r => r.variant == Variant.AsDesigned)
            .GroupBy(r => (r.city, r.level, r.profile))
            .Select(g =>
            {
                // Sorted upwards because Median needs it and because the first element is then the
                // worst margin.
                var margins = g.Select(r => r.margin).Order().ToArray();
                // City, level and profile are the group's key; target and time are taken from one
                // run, which relies on them being the same for every seed.
                var first = g.First();
                // The net rate is worked out for each run and then averaged: 30 right and 2 wrong
                // in 60 s give 28 / 60 = 0.47 a second. The cast to double keeps the fraction.
                return new LevelStats(first.city, first.level, first.profile, first.target, first.time, Median(margins), margins[0],
                    g.Count(r => r.won), margins.Length, g.Average(r => (r.correct - r.wrong) / (double)r.time));
            })
            .ToList();

    /// <summary>
    /// Needs a sorted array with at least one element. An even count takes the mean of the middle
    /// two, rounded down and not towards zero: -4 and -1 give -2.5 and so -3, and -1 and 0 give -1,
    /// which reads as a loss. The survey in Program.cs takes the upper of the two instead, so its
    /// medians can be higher.
    /// </summary>
    static int Median(int[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2]
        : (int)Math.Floor((sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0);

    /// <summary>
    /// The profile is matched by its name, and a missing row throws. Callers must ask only for
    /// levels, cities and profiles that Run has queued.
    /// </summary>
    LevelStats Of(List<LevelStats> stats, int city, int level, string profile) =>
        stats.First(s => s.city == city && s.level == level && s.profile == profile);

    /// <summary>
    /// Builds the text in reading order: goals, the sections by topic, then plots and one table a
    /// city. It plays nothing and writes no file; Run saves the string.
    /// </summary>
    string Markdown(List<LevelStats> stats, TimeSpan took)
    {
        var md = new StringBuilder();
        // Taking a FormattableString delays the formatting, so numbers get a decimal point
        // whatever the machine's culture. A plain interpolated string passed to AppendLine would
        // use the current culture, so text with fractions has to go through this.
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        md.AppendLine("# Balance report");
        md.AppendLine();
        md.AppendLine(I($"Every level of every city played headless by the player model (`bench/PlayerModel`) with each profile on {seeds} seeds, through the pointer as a person plays. Written by `dotnet run -c Release --project bench/PlayerModel -- --report --seeds {seeds} --threads {threads}` ({took.TotalSeconds:0} s). The profiles and the reasoning for their numbers: [bench/PlayerModel/README.md](../bench/PlayerModel/README.md)."));
        md.AppendLine();
        md.AppendLine("The **margin** of a run is right drops minus wrong drops minus the target: 0 or more wins. **Median** and **worst** are over the seeds; **wins** counts the seeds won.");
        md.AppendLine();
        Goals(md, stats);
        Pace(md);
        Grabs(md);
        Powerups(md);
        StarsReport.Write(md, results);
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
            // Six design columns are followed by three for each profile. The header, the separator
            // and the rows all loop over PlayerProfile.All in the same order, which keeps the
            // cells under their headings.
            md.Append("| level | target | time | swaps every | greys | power-ups |");
            foreach (var p in PlayerProfile.All) md.Append(I($" {p.name} median | worst | wins |"));
            md.AppendLine();
            md.Append("|---|---|---|---|---|---|");
            foreach (var _ in PlayerProfile.All) md.Append("---|---|---|");
            md.AppendLine();
            for (int level = 1; level <= CityDesigns.LastLevel; level++)
            {
                // The design's values for the level, looked up without playing it. A value of -1
                // stands for no swaps or no greys and is printed as a dash.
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

    /// <summary>
    /// Checks the measured figures against fixed goals and prints yes or no with the evidence; a
    /// goal that is not met stops nothing. City numbers, level ranges and profile names are
    /// literals here, so renaming a profile or shortening the game makes Of throw until they are
    /// changed too.
    /// </summary>
    void Goals(StringBuilder md, List<LevelStats> stats)
    {
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        bool AllWon(int city, IEnumerable<int> levels, string profile) => levels.All(l => { var s = Of(stats, city, l, profile); return s.wins == s.runs; });
        // Names each level with at least one lost seed and, in brackets, how many were lost: 8
        // wins in 10 runs at level 7 of city 1 gives "city 1 level 7 (2)".
        string Lost(IEnumerable<(int city, int level)> levels, string profile)
        {
            var lost = levels.Select(l => Of(stats, l.city, l.level, profile)).Where(s => s.wins < s.runs).ToList();
            return lost.Count == 0 ? "none lost" : "lost: " + string.Join(", ", lost.Select(s => I($"city {s.city} level {s.level} ({s.runs - s.wins})")));
        }
        IEnumerable<(int, int)> Levels(int city, int last) => Enumerable.Range(1, last).Select(l => (city, l));
        var all = Enumerable.Range(1, CityDesigns.LastLevel);
        var top = Of(stats, CityDesigns.CityCount, CityDesigns.LastLevel, "practised");
        string Mark(bool ok) => ok ? "yes" : "**no**";

        md.AppendLine("## The goals");
        md.AppendLine();
        md.AppendLine("| goal | met |");
        md.AppendLine("|---|---|");
        var newLevels = Levels(1, 10).ToList();
        md.AppendLine(I($"| a new player (1.8–2.6 s a commuter) wins levels 1–10 of city 1 on every seed | {Mark(newLevels.All(l => AllWon(l.Item1, [l.Item2], "new")))} ({Lost(newLevels, "new")}) |"));
        var casualLevels = Levels(1, 25).Concat(Levels(2, 25)).Concat(Levels(3, 10)).ToList();
        md.AppendLine(I($"| a casual player (1.0–1.6 s) wins cities 1 and 2 and levels 1–10 of city 3 on every seed | {Mark(casualLevels.All(l => AllWon(l.Item1, [l.Item2], "casual")))} ({Lost(casualLevels, "casual")}) |"));
        var practisedLevels = Enumerable.Range(1, 4).SelectMany(c => Levels(c, 25)).ToList();
        md.AppendLine(I($"| a practised player (about 1.1 s) wins cities 1–4 on every seed | {Mark(practisedLevels.All(l => AllWon(l.Item1, [l.Item2], "practised")))} ({Lost(practisedLevels, "practised")}) |"));
        // Doubling the wins avoids an integer division that would drop a half: 5 of 10 passes, 4
        // of 9 does not. The fifth is kept as a fraction, so with a target of 48 the limit is 9.6
        // and a median of 9 passes where 10 fails.
        md.AppendLine(I($"| at level 25 of city 5 the practised player wins at least half the seeds with a median margin of at most a fifth of the target ({top.target}; a fifth is {top.target / 5.0:0.#}) | {Mark(top.wins * 2 >= top.runs && top.median <= top.target / 5.0)} ({top.wins}/{top.runs} won, median {top.median}, worst {top.worst}) |"));
        // Starts at level 2, as level 1 has no level before it in its city. The "120 of 120" in
        // the row is fixed text that fits 5 cities of 25 levels; adjust it if either number
        // changes.
        var flat = Enumerable.Range(1, CityDesigns.CityCount).SelectMany(c => all.Skip(1).Where(l => !HarderStep(c, l)).Select(l => (c, l))).ToList();
        md.AppendLine(I($"| every level is a step harder than the one before in time, target, swap interval or greys (the design's values) | {Mark(flat.Count == 0)} ({(flat.Count == 0 ? "120 of 120 steps" : "flat: " + string.Join(", ", flat.Select(f => I($"city {f.c} level {f.l}"))))}) |"));
        for (int city = 1; city <= CityDesigns.CityCount; city++)
        {
            var casual = all.Select(l => Of(stats, city, l, "casual").median).ToArray();
            int fall = 0, at = 0;
            // Index l holds level l + 1, hence the shift. Medians of 12, 9, 10 and 3 have falls of
            // 3, -1 and 7, so the result is 7 at level 4, over the limit of 6. Rises never count,
            // and of equal falls the first is kept.
            for (int l = 1; l < casual.Length; l++) if (casual[l - 1] - casual[l] > fall) (fall, at) = (casual[l - 1] - casual[l], l + 1);
            var easier = all.Skip(1).Where(l => EasierThanBefore(city, l, "casual")).ToArray();
            md.AppendLine(I($"| city {city}: the casual median margin never falls by more than 6 points from one level to the next, falls from level 1 to 25 (median {casual[0]} → {casual[^1]}), and no level is easier than the one before by more than noise | {Mark(fall <= 6 && easier.Length == 0 && casual[^1] < casual[0])} (largest fall {fall}{(fall > 0 ? I($", at level {at}") : "")}; easier: {(easier.Length == 0 ? "none" : "levels " + string.Join(", ", easier))}) |"));
        }
        for (int city = 2; city <= CityDesigns.CityCount; city++)
        {
            // Compares the last level of one city with the first of the next. Both profiles must
            // start strictly higher; equal medians do not meet the goal.
            var (casualEnded, casualStarts) = (Of(stats, city - 1, CityDesigns.LastLevel, "casual").median, Of(stats, city, 1, "casual").median);
            var (practisedEnded, practisedStarts) = (Of(stats, city - 1, CityDesigns.LastLevel, "practised").median, Of(stats, city, 1, "practised").median);
            md.AppendLine(I($"| city {city} starts easier than city {city - 1} ended (median margins: casual {casualStarts} against {casualEnded}, practised {practisedStarts} against {practisedEnded}) | {Mark(casualStarts > casualEnded && practisedStarts > practisedEnded)} |"));
        }
        var (seen, none, _) = PowerupSight(PlayerProfile.Casual.name);
        md.AppendLine(I($"| where a level has power-ups, a player sees at least 1.5 a level on average | {Mark(seen >= 1.5)} (casual: {seen:0.00} a level, {none:0%} of the runs see none) |"));
        var gain = PowerupGain(PlayerProfile.Practised.name);
        md.AppendLine(I($"| a player who takes the power-ups gains a margin beyond noise | {Mark(gain.mean > 2 * gain.error)} (practised: {gain.mean:+0.0;−0.0} ± {gain.error:0.0}; see [Power-ups](#power-ups)) |"));
        md.AppendLine();
        md.AppendLine("A level counts as easier than the one before by more than noise when its mean margin over the seeds rises by more than three standard errors of the difference (and by a point at least); three, not two, because the report makes 120 such comparisons. A margin gain counts as beyond noise when it is more than twice its standard error.");
        md.AppendLine();
    }

    /// <summary>Whether a level's design values make it harder than the level before in at least one of time, target, swap interval or greys.</summary>
    static bool HarderStep(int city, int level)
    {
        var design = CityDesigns.For(city);
        LevelInfo before = LevelController.Planned(design, level - 1), now = LevelController.Planned(design, level);
        // Without swaps the interval counts as endless, so going from none to one every 20 s is a
        // harder step (20 is below the maximum) and going back is not. Greys need no such mapping,
        // since -1 is already below any real count.
        static float Swaps(LevelInfo i) => i.swapTime == -1 ? float.MaxValue : i.swapTime;
        return now.totalTime < before.totalTime || now.requiredPoints > before.requiredPoints
            || Swaps(now) < Swaps(before) || now.greyCommuters > before.greyCommuters;
    }

    void Pace(StringBuilder md)
    {
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        md.AppendLine("## Pace");
        md.AppendLine();
        md.AppendLine("Seconds of the level's time per drop (right or wrong), mean over the seeds: on level 1 of city 1 (an empty platform, no swaps, no grey figures) and over every level of every city.");
        md.AppendLine();
        md.AppendLine("| profile | level 1 of city 1 | every level |");
        md.AppendLine("|---|---|---|");
        foreach (var p in PlayerProfile.All)
        {
            var mine = results.Where(r => r.variant == Variant.AsDesigned && r.profile == p.name).ToList();
            // Averages the runs' own seconds per drop, so each run weighs the same: 40 drops in 60
            // s count as 1.5 s. The floor of 1 makes a run without drops count its whole time
            // instead of dividing by zero.
            double PerDrop(IEnumerable<LevelResult> runs) => runs.Average(r => r.time / Math.Max(1.0, r.correct + r.wrong));
            md.AppendLine(I($"| {p.name} | {PerDrop(mine.Where(r => r.city == 1 && r.level == 1)):0.00} s | {PerDrop(mine):0.00} s |"));
        }
        md.AppendLine();
    }

    void Grabs(StringBuilder md)
    {
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        md.AppendLine("## Grabs that fail");
        md.AppendLine();
        md.AppendLine("The player presses only where it sees a commuter's body, by the picture's pixels (a new player anywhere on the body, the others also where no grey figure's body is drawn in front, if they find such a point). A grab fails when the press takes no commuter: a grey figure's drawn body took it. Share of grabs aimed at a commuter that failed, over every level played as designed:");
        md.AppendLine();
        md.AppendLine("| profile | every level | levels with 1–2 greys | levels with 3 or more greys |");
        md.AppendLine("|---|---|---|---|");
        foreach (var p in PlayerProfile.All)
        {
            var mine = results.Where(r => r.variant == Variant.AsDesigned && r.profile == p.name).ToList();
            // Pools the grabs before dividing, so runs with more tries weigh more: 3 failed of 100
            // and 3 of 20 give 6 of 120, or 5%, not the 9% that averaging the two shares would
            // give. With no tries it prints a dash, as 0 / 0 is not a number.
            string Share(IEnumerable<LevelResult> runs)
            {
                var list = runs.ToList();
                int tries = list.Sum(r => r.attempts);
                return tries == 0 ? "–" : I($"{list.Sum(r => r.failedGrabs) / (double)tries:0.0%} of {tries}");
            }
            md.AppendLine(I($"| {p.name} | {Share(mine)} | {Share(mine.Where(r => r.greys is 1 or 2))} | {Share(mine.Where(r => r.greys >= 3))} |"));
        }
        md.AppendLine();
    }

    /// <summary>Power-ups a profile saw per level where the level has them, the share of those runs that saw none, and how many it took per level.</summary>
    (double seen, double none, double taken) PowerupSight(string profile)
    {
        // Only levels that have power-ups count; runs where none could come would pull the
        // averages down and swell the share that saw none.
        var runs = results.Where(r => r.variant == Variant.AsDesigned && r.profile == profile && r.powerups).ToList();
        return (runs.Average(r => r.powerupsSeen), runs.Count(r => r.powerupsSeen == 0) / (double)runs.Count, runs.Average(r => r.powerupsTapped));
    }

    /// <summary>Mean margin with the power-ups taken minus with them left, over the mechanic levels that have them, and its standard error.</summary>
    (double mean, double error, int runs) PowerupGain(string profile)
    {
        // Run queues PowerupsLeft on every level with power-ups, not just the mechanic levels, so
        // the two sets cover the same levels and seeds and can be compared as plain means.
        double[] Margins(Variant v) => results.Where(r => r.profile == profile && r.variant == v && r.powerups)
            .Select(r => (double)r.margin).ToArray();
        double[] taken = Margins(Variant.AsDesigned), left = Margins(Variant.PowerupsLeft);
        // The error treats the two sets as independent. With a variance of 25 on both sides and
        // 100 runs each it is √0.5, about 0.71, so the goal asks for a gain above 1.41.
        // Differences between levels are part of the variance and widen it.
        return (taken.Average() - left.Average(), Math.Sqrt(Variance(taken) / taken.Length + Variance(left) / left.Length), taken.Length);
    }

    /// <summary>
    /// Sample variance, dividing by one less than the count: 4, 6 and 8 have a mean of 6 and
    /// squares summing to 8, so 8 / 2 = 4. A single value gives 0 instead of 0 / 0; an empty array
    /// throws.
    /// </summary>
    static double Variance(double[] x) { double m = x.Average(); return x.Sum(v => (v - m) * (v - m)) / Math.Max(1, x.Length - 1); }

    void Powerups(StringBuilder md)
    {
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        md.AppendLine("## Power-ups");
        md.AppendLine();
        // Only the chance is read from the game; the 6 s, 5 s and 3 s and the tapping habits are
        // typed into the sentence and have to be edited by hand when the game or the profiles
        // change.
        md.AppendLine(I($"In the levels that have them, a power-up comes in a second with a chance of {LevelScene.PowerupChancePerSecond} in 499 (about one in {499 / LevelScene.PowerupChancePerSecond:0} s) and stays 6 s; a freeze-swap stops the swaps for 5 s, a freeze-time stops the clock for 3 s (the clock runs again by itself 3 s after a freeze). Seen: power-ups the player noticed on the platform (a reaction time after they appeared, before they went); a new player never takes one, a casual one half of those it finds useful, a practised one all of them."));
        md.AppendLine();
        md.AppendLine("| profile | seen a level | runs that see none | taken a level |");
        md.AppendLine("|---|---|---|---|");
        foreach (var p in PlayerProfile.All)
        {
            var (seen, none, taken) = PowerupSight(p.name);
            md.AppendLine(I($"| {p.name} | {seen:0.00} | {none:0%} | {taken:0.00} |"));
        }
        md.AppendLine();
        md.AppendLine("What taking them is worth: every level that has power-ups played again with the player leaving every power-up; the mean margin as designed minus the mean margin with them left, over all those levels and seeds, with its standard error:");
        md.AppendLine();
        md.AppendLine("| profile | gain | runs each way |");
        md.AppendLine("|---|---|---|");
        // Only these profiles have runs with the power-ups left, so looping over all of them would
        // make PowerupGain average nothing and throw.
        foreach (var p in mechanicProfiles)
        {
            var gain = PowerupGain(p.name);
            md.AppendLine(I($"| {p.name} | {gain.mean:+0.0;−0.0} ± {gain.error:0.0} points | {gain.runs} |"));
        }
        md.AppendLine();
    }

    void Mechanics(StringBuilder md)
    {
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        md.AppendLine("## How much each mechanic changes the outcome");
        md.AppendLine();
        md.AppendLine(I($"Levels {string.Join(", ", MechanicLevels)} of every city played again with one mechanic taken out: no door swaps, no grey figures, the gold star toggled (taken out of a city that has it, put in as one kind in four where there is none), or the power-ups left alone by the player. Each cell is the mean margin with the change minus the mean margin as designed, over the seeds: positive means the level as designed is harder by that many points (for the gold star in cities 3–5, which have none, positive means one star in four would make the level that much easier; for the power-ups, negative means taking them is worth that much)."));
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
                        // With a mean margin of 4.0 as designed and 9.5 without swaps the cell
                        // reads +5.5: the swaps cost that player 5.5 points. The third part of the
                        // format prints zero, and values that round to zero, without a sign.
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
        // Reads the single runs because the test needs means and variances, which LevelStats does
        // not hold. The level must be 2 or more, or there is nothing before it to average.
        double[] Margins(int l) => results.Where(r => r.city == city && r.level == l && r.profile == profile && r.variant == Variant.AsDesigned)
            .Select(r => (double)r.margin).ToArray();
        double[] now = Margins(level), before = Margins(level - 1);
        double rise = now.Average() - before.Average();
        double error = Math.Sqrt(Variance(now) / now.Length + Variance(before) / before.Length);
        // With a variance of 4 at both levels and 10 seeds the error is √0.8, about 0.89, so a
        // rise of 2 stays within the limit of 2.7 and a rise of 3 counts as easier. With one seed
        // the error is 0 and only the one-point floor is left.
        return rise > Math.Max(1, 3 * error);
    }

    /// <summary>
    /// The last arm serves WildcardsToggled, but it would also label any variant that lacks an arm
    /// of its own as the gold star.
    /// </summary>
    static string Name(Variant v) => v switch
    {
        Variant.NoSwaps => "swaps",
        Variant.NoGreys => "greys",
        Variant.PowerupsLeft => "power-ups left",
        _ => "gold star",
    };

    /// <summary>
    /// Average throws on an empty set, so Run must have queued the combination. For PowerupsLeft
    /// that means each level in MechanicLevels needs power-ups in every city.
    /// </summary>
    double MeanMargin(int city, int level, string profile, Variant v) =>
        results.Where(r => r.city == city && r.level == level && r.profile == profile && r.variant == v).Average(r => r.margin);
}
