using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>Dialogs in a real window: drawn over their whole scene, and the only thing that takes clicks and keys while up.</summary>
public sealed class DialogTests : WindowTest
{
    public DialogTests(XDisplay x) : base(x) { }

    [SkippableFact]
    public void The_quit_dialog_covers_the_menu_takes_its_clicks_and_closes_with_its_no_button_or_escape()
    {
        const int Asked = 45, Stayed = 70, AskedAgain = 85, Escaped = 100;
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
            .. new[] { Asked, Stayed, AskedAgain, Escaped }.SelectMany(f => new[] { "--screenshot", $"{f}:{Shot(f)}" }), "--exit-after", $"{Escaped}"]);
        Assert.DoesNotContain("no visible control", log);
        Assert.DoesNotContain("MUTESOUND", File.ReadAllText(Path.Combine(dataDirectory, "preferences.json")));

        using var menu = new GameLayout(MenuScene.Name);
        var card = menu.Control("Quit Dialog Card");
        var play = menu.Control("Play Button");
        foreach (int frame in new[] { Asked, AskedAgain })
        {
            var asked = Screen.Load(Shot(frame));
            AssertMostly(asked, card, Ui.Paper, 0.6f, $"the quit card on frame {frame}");
            AssertDrawn(asked, menu.Control("Quit No Button"), Ui.Positive, $"the stay button on frame {frame}", share: 0.45f);
            Assert.True(asked.Fraction(asked.Region(play), Screen.Bytes(Ui.Positive), 14) < 0.05f, "the play button should be dimmed behind the quit dialog");
        }
        foreach (int frame in new[] { Stayed, Escaped })
        {
            var open = Screen.Load(Shot(frame));
            AssertDrawn(open, play, Ui.Positive, $"the play button on frame {frame}");
            Assert.True(open.Fraction(open.Region(card), Screen.Bytes(Ui.Paper), 6) < 0.1f, $"the quit card is still up on frame {frame}");
        }
    }
}
