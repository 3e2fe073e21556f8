using System.Numerics;
using Engine;
using Quorvel.Scenes;

namespace Desktop;

/// <summary>
/// What a second copy of the game shows when the data directory is in use: a window with the
/// message and an OK button (Escape or closing the window does the same). It runs on a scratch
/// runtime of its own, so the data directory in use is not touched.
/// </summary>
public static class AlreadyRunningWindow
{
    const string SceneName = "AlreadyRunning";

    /// <summary>Shows <paramref name="message"/> until the player closes it (or a quit signal comes); without a display it shows nothing.</summary>
    public static void Show(DesktopSettings settings, FontFiles fonts, string message, IReadOnlyList<ScriptCommand>? script)
    {
        var scratch = Directory.CreateTempSubdirectory("quorvel-second-copy-").FullName;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { dataDirectory = scratch, platform = settings.platform, logToStandardError = false });
            // SIGTERM and Ctrl+C close it as OK does, so that the scratch folder goes too.
            using var signals = new QuitSignals(runtime);
            runtime.scenes.Register(SceneName, scene => Build(scene, message));
            using var game = new QuorvelGame(settings, AudioOutput.OpenDevice(), script);
            // A window nobody would see (the display cannot be reached) is not shown at all.
            if (Display.Unseen(Display.VideoDriver(), Environment.GetEnvironmentVariable) != null) return;
            game.Run(runtime, null, QuorvelGame.LoadFonts(fonts), SceneName);
        }
        catch (Exception)
        {
            // No window could be opened: the message is on standard error already.
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    static void Build(Scene scene, string message)
    {
        Scenery.Camera(scene, Color.FromHex("#1B2838"));
        var canvas = Ui.Canvas(scene, "Already Running Canvas");
        var (panel, card) = Ui.Dialog(canvas, "Already Running Dialog", new Vector2(1400, 620), shown: true);
        Ui.Text(card, "Already Running Title", "Already running", 64, Ui.Top, new Vector2(0, -100), new Vector2(1300, 100), bold: true);
        Ui.Text(card, "Already Running Message", message + ".\nClose the other copy first, or start this one with its own --data-dir.",
            36, Ui.Center, new Vector2(0, 10), new Vector2(1300, 200));
        panel.cancelButton = Ui.Button(card, "Already Running OK", "OK", Ui.Bottom, new Vector2(0, 90), new Vector2(320, 110), Ui.Positive,
            scene.runtime.device.Quit);
    }
}
