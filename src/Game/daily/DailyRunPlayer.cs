using Engine;
using Quorvel.Scenes;

namespace Quorvel;

/// <summary>What a run earned when played again: right drops minus wrong ones.</summary>
public sealed record DailyRunResult(int score, int rightDrops, int wrongDrops, int endFrame);

/// <summary>
/// Plays a daily run again without a window or sound, with the game's own level and rules, one
/// fixed 1/60 s step a frame, and reports what it earned. The back-end ranks what this computes.
/// </summary>
public static class DailyRunPlayer
{
    /// <summary>
    /// Plays <paramref name="run"/> in a runtime of its own (its data directory a fresh temporary
    /// folder, deleted afterwards). Null when the run's input ends before its level does.
    /// <paramref name="cancel"/> is looked at between frames.
    /// </summary>
    public static DailyRunResult? Play(DailyRun run, CancellationToken cancel = default)
    {
        var challenge = new DailyChallenge(run.date);
        string directory = Path.Combine(Path.GetTempPath(), "quorvel-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions
            {
                dataDirectory = directory,
                seed = challenge.seed,
                logToStandardError = false,
                urlOpener = _ => { },
            });
            DailyRunController? controller = null;
            runtime.scenes.Register(DailyService.LevelScene, scene => controller = DailyLevelScene.Build(scene, challenge, run, out _));
            runtime.scenes.LoadNow(DailyService.LevelScene);
            while (!controller!.finished && !controller.runOut)
            {
                cancel.ThrowIfCancellationRequested();
                runtime.Step(DailyRun.FrameTime);
            }
            return controller.finished ? new DailyRunResult(controller.score, controller.rightDrops, controller.wrongDrops, controller.endFrame) : null;
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
