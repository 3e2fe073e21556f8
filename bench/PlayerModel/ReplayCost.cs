using System.Diagnostics;
using System.Globalization;
using Quorvel;

namespace PlayerModel;

/// <summary>
/// What playing a daily run again costs the back-end: bots of every profile play the day's level,
/// then each run is played again headless (<see cref="DailyRunPlayer"/>), one after another (ms per
/// run) and on several threads at once (runs a second, and per thread).
/// </summary>
public static class ReplayCost
{
    public static void Measure(DateOnly day, int runs, int threads)
    {
        var recorded = Enumerable.Range(0, runs)
            .Select(i => DailyRun.Parse(DailyRunBot.Play(day, PlayerProfile.All[i % PlayerProfile.All.Length], 100 + i).run)).ToList();
        var challenge = new DailyChallenge(day);
        Console.WriteLine($"Day {challenge.dateText}: city {challenge.city}, level {challenge.level}; {runs} runs of {recorded.Min(r => r.lastFrame)} to {recorded.Max(r => r.lastFrame)} frames, " +
            $"{recorded.Average(r => r.ToText().Length) / 1024:0.0} KiB on average");
        // The first run also makes the level's pictures and sounds, once for the process.
        var cold = Stopwatch.StartNew();
        DailyRunPlayer.Play(recorded[0]);
        Console.WriteLine($"first run in the process: {cold.Elapsed.TotalMilliseconds:0} ms");

        var each = new List<double>();
        foreach (var run in recorded)
        {
            var clock = Stopwatch.StartNew();
            DailyRunPlayer.Play(run);
            each.Add(clock.Elapsed.TotalMilliseconds);
        }
        each.Sort();
        double Quantile(double q) => each[(int)Math.Min(each.Count - 1, Math.Round(q * (each.Count - 1)))];
        double frames = recorded.Average(r => r.lastFrame);
        Console.WriteLine($"one at a time: median {Quantile(0.5):0.0} ms, p90 {Quantile(0.9):0.0} ms, max {each[^1]:0.0} ms a run " +
            $"({1000 / Quantile(0.5):0.0} runs/s on one core, {Quantile(0.5) * 1000 / frames:0.0} µs a frame)");

        int total = Math.Max(runs, threads * 8);
        int next = -1;
        var wall = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < total) DailyRunPlayer.Play(recorded[i % recorded.Count]);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        double perSecond = total / wall.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{threads} threads at once: {total} runs in {wall.Elapsed.TotalSeconds:0.00} s, {perSecond:0.0} runs/s, {perSecond / threads:0.0} runs/s a thread"));
    }
}
