using BackendClient;
using Engine.Testing;
using Quorvel;
using Quorvel.Scenes;

namespace PlayerModel;

/// <summary>What a bot's daily level left: the run's text, the score the level showed, and the level's own counters.</summary>
public sealed record BotDailyRun(string run, int shown, int rightDrops, int wrongDrops, int scoreShown, int requiredPointsCounter);

/// <summary>Plays a day's daily level in the whole game without a window, as a player of a profile would, and keeps the run it recorded.</summary>
public static class DailyRunBot
{
    public static BotDailyRun Play(DateOnly day, PlayerProfile profile, int seed, HeadlessDriver? into = null)
    {
        var driver = into ?? new HeadlessDriver(runtime =>
            GameScenes.Register(runtime, new GameSettings(), new OfflineBackendClient(runtime.Post), new TestAdService(runtime)));
        try
        {
            driver.runtime.globalContainer!.Resolve<DailyService>().Choose(day);
            driver.Load(DailyService.LevelScene);
            var run = driver.FindComponent<DailyRunController>();
            var player = new Player(driver, profile, seed);
            for (int frames = 0; !run.finished; frames++)
            {
                if (frames > DailyRun.MaxFrames) throw new InvalidOperationException($"The daily level of {day} never ended.");
                player.PlayFrame();
            }
            var score = driver.FindComponent<ScoreController>();
            return new BotDailyRun(run.runText!, run.score, run.rightDrops, run.wrongDrops, score.GetScore(), score.requiredPointsCounter);
        }
        finally
        {
            if (into == null) driver.Dispose();
        }
    }

    /// <summary>The run with every other press taken out, with its release: half the drags are never made, so the run earns less.</summary>
    public static DailyRun WithEveryOtherDragLeftOut(DailyRun run)
    {
        var kept = new List<DailyRunFrame>();
        int presses = 0;
        bool leftOut = false;
        foreach (var f in run.frames)
        {
            var events = new List<Engine.InputEvent>();
            foreach (var e in f.events)
            {
                if (e.kind == Engine.InputKind.Press) leftOut = presses++ % 2 == 1;
                bool skip = leftOut && e.kind is Engine.InputKind.Press or Engine.InputKind.Release;
                if (e.kind == Engine.InputKind.Release) leftOut = false;
                if (!skip) events.Add(e);
            }
            kept.Add(f with { events = events.ToArray() });
        }
        return run with { frames = kept };
    }
}
