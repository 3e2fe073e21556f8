using System.Numerics;
using Engine;
using Engine.Testing;

namespace Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Every_command_is_read_and_ordered_by_frame_keeping_file_order_within_a_frame()
    {
        var script = InputScript.Parse("""
            # a comment, then a blank line

            30 move 960.5 540
            31 press
            40 release   # trailing comment
            50 click CountButton
            61 type hello  you
            60 key Backspace
            60 scroll -2
            """);
        Assert.Equal(new ScriptCommand[]
        {
            new MoveCommand(30, 3, new Vector2(960.5f, 540)),
            new PressCommand(31, 4),
            new ReleaseCommand(40, 5),
            new ClickCommand(50, 6, "CountButton"),
            new KeyCommand(60, 8, Key.Backspace),
            new ScrollCommand(60, 9, -2),
            new TypeCommand(61, 7, "hello  you"),
        }, script);
    }

    [Theory]
    [InlineData("10", "line 1: expected FRAME COMMAND")]
    [InlineData("0 press", "line 1: the frame must be a whole number from 1")]
    [InlineData("x press", "line 1: the frame must be a whole number from 1")]
    [InlineData("\n5 jump", "line 2: unknown command 'jump'")]
    [InlineData("5 move 10", "line 1: 'move' takes 2 arguments")]
    [InlineData("5 move 10 y", "line 1: 'y' is not a number")]
    [InlineData("5 key Shift", "line 1: unknown key 'Shift'")]
    [InlineData("5 press now", "line 1: 'press' takes 0 arguments")]
    public void Mistakes_name_the_line(string text, string message)
    {
        var e = Assert.Throws<SettingsException>(() => InputScript.Parse(text, "play.txt"));
        Assert.StartsWith("play.txt " + message, e.Message);
    }

    [Fact]
    public void A_scripted_click_presses_the_named_button_and_counts_in_the_sample_scene()
    {
        using var driver = new HeadlessDriver(r => GameSetup.Register(r, new DesktopSettings { dataDirectory = "" }));
        driver.Load(SampleScene.Name);
        var player = new ScriptPlayer(InputScript.Parse("3 click CountButton\n8 click CountButton\n12 click Nowhere"));
        var text = driver.Find<Text>("ClicksText");
        var button = driver.Find<Button>("CountButton");
        var seen = new List<string>();
        for (int frame = 1; frame <= 12; frame++)
        {
            player.Apply(frame, driver.runtime);
            driver.Step();
            if (frame == 3) Assert.True(button.isPressed);
            seen.Add(text.text);
        }
        Assert.Equal("Clicks: 0", seen[2]); // pressed, not yet released
        Assert.Equal("Clicks: 1", seen[3]);
        Assert.Equal("Clicks: 2", seen[8]);
        Assert.Equal(SampleScene.ButtonRect.center, driver.runtime.input.mousePosition);
        Assert.True(driver.log.Contains("Script line 3: no visible control named 'Nowhere' on frame 12."));
        Assert.True(player.finished);
    }
}
