/*
 * Covers input scripts in two stages: InputScript.Parse turning text into commands or an error,
 * and ScriptPlayer carrying the commands out on a running scene. The playing test builds a small
 * scene with CounterScene, then for each frame applies the script and steps the headless driver.
 * The counter's text, recorded after each step, shows when a click took effect.
 */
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
            50 click Ad Consent  Agree Button
            61 type hello  you
            60 key Backspace
            60 scroll -2
            """);
        Assert.Equal(new ScriptCommand[]
        {
            new MoveCommand(30, 3, new Vector2(960.5f, 540)),
            new PressCommand(31, 4),
            new ReleaseCommand(40, 5),
            new ClickCommand(50, 6, "Ad Consent  Agree Button"),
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
        // The second argument is the name that error messages begin with.
        var e = Assert.Throws<SettingsException>(() => InputScript.Parse(text, "play.txt"));
        Assert.StartsWith("play.txt " + message, e.Message);
    }

    /// <summary>A canvas with a counter text, a button that counts its clicks and a button that is hidden.</summary>
    static void CounterScene(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var counter = Element(canvas, "Clicks Text", new Rect(560, 680, 800, 120)).AddComponent<Text>();
        counter.text = "Clicks: 0";
        var button = Element(canvas, "Count Button", ButtonRect);
        button.AddComponent<UIImage>();
        int clicks = 0;
        // The count is a local captured by the listener, so each scene built starts again from
        // zero.
        button.AddComponent<Button>().onClick.AddListener(() => counter.text = $"Clicks: {++clicks}");
        var hidden = Element(canvas, "Hidden Button", new Rect(100, 100, 200, 100));
        hidden.AddComponent<UIImage>();
        // If a click reached the hidden button, this text would replace the count and fail the
        // test.
        hidden.AddComponent<Button>().onClick.AddListener(() => counter.text = "hidden clicked");
        hidden.SetActive(false);
    }

    /// <summary>
    /// Shared by the scene and the final mouse check. Its centre is (720 + 240, 320 + 70) = (960,
    /// 390).
    /// </summary>
    static readonly Rect ButtonRect = new(720, 320, 480, 140);

    static GameObject Element(GameObject parent, string name, Rect rect)
    {
        var obj = parent.scene.CreateObject(name, parent.transform);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(rect.x, rect.y), new Vector2(rect.width, rect.height));
        return obj;
    }

    [Fact]
    public void A_scripted_click_presses_the_named_control_and_lets_go_a_frame_later()
    {
        using var driver = new HeadlessDriver(r => r.scenes.Register("Counter", CounterScene));
        driver.Load("Counter");
        // Clicks on frames 3 and 8 must count; those on 10 and 12 have no visible target and must
        // only be logged.
        var player = new ScriptPlayer(InputScript.Parse("3 click Count Button\n8 click Count Button\n10 click Hidden Button\n12 click Nowhere"));
        var text = driver.Find<Text>("Clicks Text");
        var button = driver.Find<Button>("Count Button");
        var seen = new List<string>();
        var tap = new Desktop.Recording.InputTap(driver.runtime.input, null);
        for (int frame = 1; frame <= 12; frame++)
        {
            // Input is applied before the step, so a command acts in the frame it names.
            player.Apply(frame, driver.runtime, tap);
            driver.Step();
            if (frame == 3) Assert.True(button.isPressed);
            seen.Add(text.text);
        }
        // The list counts from 0, so seen[2] is frame 3. A click counts on release, one frame
        // after the press: frames 3 and 8 show up in seen[3] and seen[8].
        Assert.Equal("Clicks: 0", seen[2]); // pressed, not yet released
        Assert.Equal("Clicks: 1", seen[3]);
        Assert.Equal("Clicks: 2", seen[8]);
        Assert.Equal("Clicks: 2", seen[11]);
        // The pointer is still on the button, so the two clicks without a target did not move it.
        Assert.Equal(ButtonRect.center, driver.runtime.input.mousePosition);
        Assert.True(driver.log.Contains("Script line 3: no visible control named 'Hidden Button' on frame 10."));
        Assert.True(driver.log.Contains("Script line 4: no visible control named 'Nowhere' on frame 12."));
        Assert.True(player.finished);
    }
}
