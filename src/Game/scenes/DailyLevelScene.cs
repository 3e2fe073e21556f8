using System.Globalization;
using System.Numerics;
using BackendClient;
using Engine;
using Wire;

namespace Quorvel.Scenes;

/// <summary>
/// The daily challenge's level: a normal level of the day's city and level number, seeded with the
/// day's seed, run by a <see cref="DailyRunController"/>. In the window it ends with the day's
/// panel: the score, and the place the back-end gave the day's record run.
/// </summary>
public static class DailyLevelScene
{
    public static void Register(Runtime runtime, DailyService daily) =>
        runtime.scenes.Register(DailyService.LevelScene, scene => BuildInWindow(scene, daily));

    /// <summary>The level alone, as the back-end and the tests play a run: no panels, nothing sent.</summary>
    public static DailyRunController Build(Scene scene, DailyChallenge challenge, DailyRun? playing, out GameObject panels)
    {
        // Before anything in the level draws a random number: the same level in every process.
        scene.runtime.random.Reseed(challenge.seed);
        panels = LevelScene.Build(scene, challenge.city, challenge.MakeLevelInfo(), new IntVariable(), daily: true);
        var run = scene.CreateObject("Daily Run").AddComponent<DailyRunController>();
        run.challenge = challenge;
        run.playing = playing;
        return run;
    }

    static void BuildInWindow(Scene scene, DailyService daily)
    {
        var challenge = daily.watching is { } watched ? new DailyChallenge(watched.date) : daily.challenge;
        var run = Build(scene, challenge, daily.watching, out var panels);
        var (panel, card) = Ui.Dialog(panels, "Daily End", new Vector2(1000, 640), dim: true);
        var title = Ui.DialogTitle(card, "Daily End Title", daily.watching != null ? "Run watched" : "Daily challenge", Ui.AccentInk, fontSize: 64);
        var scoreText = Ui.Text(card, "Daily End Score", "", 60, Ui.Center, new Vector2(0, 70), new Vector2(860, 90), Ui.Ink, bold: true);
        var status = Ui.Text(card, "Daily End Status", "", 34, Ui.Center, new Vector2(0, -40), new Vector2(860, 120), Ui.Neutral);
        Ui.DialogButtons(card, ("Daily End Board", "Daily board", Ui.Positive, [() => scene.runtime.scenes.LoadScene(DailyService.Screen)]),
            ("Daily End Menu", "Menu", Ui.Neutral, [() => scene.runtime.scenes.LoadScene(MenuScene.Name)]));
        run.escaped = () => scene.runtime.scenes.LoadScene(DailyService.Screen);
        run.ended = r =>
        {
            scene.runtime.log.Info($"Daily level of {challenge.dateText} ended on frame {r.endFrame}: score {r.score} ({r.rightDrops} right, {r.wrongDrops} wrong)");
            panel.Show();
            scoreText.text = "Score: " + r.score.ToString(CultureInfo.InvariantCulture);
            title.text = challenge.dateText + (daily.watching != null ? ": a run watched" : ": daily challenge");
            if (daily.watching != null) { status.text = ""; return; }
            if (r.runText == null) { status.text = "This run was too long to be ranked."; return; }
            bool sent = daily.SubmitIfRecord(challenge, r.runText,
                answer => status.text = $"Ranked: place {(answer.Position + 1).ToString(CultureInfo.InvariantCulture)} with {answer.Score.ToString(CultureInfo.InvariantCulture)}",
                error => status.text = error.Code == ErrorCodes.DailyRunAlreadyRecorded ? "Today's record run was already ranked." : "Not ranked: " + DailyService.Reason(error) + ".");
            status.text = sent ? "Sending the run…" : daily.board == null ? "Practice run (no back-end to rank it)." : "Practice run: today's record run is already in.";
        };
    }
}
