using Engine;
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>Dialogs in a real window: drawn over their whole scene, and the only thing that takes clicks and keys while up.</summary>
public sealed class DialogTests : WindowTest
{
    public DialogTests(XDisplay x) : base(x) { }

    [SkippableFact]
    public void The_quit_dialog_covers_the_menu_takes_its_clicks_and_closes_with_its_no_button_or_escape()
    {
        const int askedFrame = 45, stayedFrame = 70, askedAgainFrame = 85, escapedFrame = 100;
        var script = Script("""
            10 click Consent Agree Button
            20 click Ad Consent Agree Button
            35 click Quit Button
            50 click Sound Toggle          # under the dim: must do nothing
            60 click Quit No Button
            80 click Quit Button
            90 key Escape
            """);
        Run(["--window", "1280x720", "--script", script,
            .. new[] { askedFrame, stayedFrame, askedAgainFrame, escapedFrame }.SelectMany(f => new[] { "--screenshot", $"{f}:{Shot(f)}" }), "--exit-after", $"{escapedFrame}"]);
        Assert.DoesNotContain("no visible control", log);
        Assert.DoesNotContain("MUTESOUND", File.ReadAllText(Path.Combine(dataDirectory, "preferences.json")));

        using var menu = new GameLayout(MenuScene.Name);
        var card = menu.Control("Quit Dialog Card");
        var play = menu.Control("Play Button");
        foreach (int frame in new[] { askedFrame, askedAgainFrame })
        {
            var asked = Screen.Load(Shot(frame));
            AssertMostly(asked, card, Ui.Paper, 0.6f, $"the quit card on frame {frame}");
            AssertDrawn(asked, menu.Control("Quit No Button"), Ui.Positive, $"the stay button on frame {frame}", share: 0.45f);
            Assert.True(asked.Fraction(asked.Region(play), Screen.Bytes(Ui.Positive), 14) < 0.05f, "the play button should be dimmed behind the quit dialog");
        }
        foreach (int frame in new[] { stayedFrame, escapedFrame })
        {
            var open = Screen.Load(Shot(frame));
            AssertDrawn(open, play, Ui.Positive, $"the play button on frame {frame}");
            Assert.True(open.Fraction(open.Region(card), Screen.Bytes(Ui.Paper), 6) < 0.1f, $"the quit card is still up on frame {frame}");
        }
    }

    [SkippableFact]
    public void The_test_interstitial_holds_the_next_level_beneath_it_which_counts_down_once_the_ad_is_closed()
    {
        // Level 3 of the first city with one second to play and nothing to make: won, and Next asks for an ad.
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(Path.Combine(dataDirectory, "preferences.json"), """
            {"ints": {"StartFromMain": 0, "ContinueFromMain": 1, "LevelOfCity1": 3, "PointsOfCity1": 0}, "floats": {"TimeOfCity1": 1}, "strings": {}}
            """);
        // The end panel is up from frame 541. Each count is looked at near the end of its second, when its shake has faded.
        const int nextFrame = 560, adUpFrame = 600, closedFrame = 910, threeFrame = 965, twoFrame = 1025;
        var script = Script($"""
            {nextFrame} click Next Button
            {closedFrame} click Close Ad
            """);
        Run(["--platform", "android", "--scene", "Location1", "--window", "960x540", "--seed", "3", "--script", script,
            .. new[] { adUpFrame, threeFrame, twoFrame }.SelectMany(f => new[] { "--screenshot", $"{f}:{Shot(f)}" }), "--exit-after", $"{twoFrame}"]);

        AssertMostly(Screen.Load(Shot(adUpFrame)), new Rect(410, 220, 1100, 640), Color.FromHex("#FFF4D6"), 0.5f, "the ad card");
        // Once the ad is closed the level beneath counts down from 3: it did not run on while the ad was up.
        using var level = new GameLayout("Location1");
        var countdown = level.Control("Countdown");
        var three = Screen.Load(Shot(threeFrame));
        var two = Screen.Load(Shot(twoFrame));
        foreach (var (shot, what) in new[] { (three, "3"), (two, "2") })
        {
            float white = shot.Fraction(shot.Region(countdown), (255, 255, 255), 14);
            Assert.True(white > 0.015f, $"no countdown \"{what}\" after the ad: {white:P1} of its place is white");
        }
        Assert.True(three.Changed(two, three.Region(countdown), 40) > 0.01f, "the countdown did not move on after the ad");

        var order = log.Split('\n').Where(l => l.Contains("Game suspended") || l.Contains("Game resumed") || l.Contains("Scene 'Location1' loaded"))
            .Select(l => l[(l.IndexOf(": ", l.IndexOf(" INFO ")) + 2)..]);
        Assert.Equal(["Scene 'Location1' loaded", "Game suspended", "Scene 'Location1' loaded", "Game resumed"], order);
    }
}
