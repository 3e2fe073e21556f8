using Engine;
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>
/// Every dialog a player meets on the way from the menu into a level, in a real window at three
/// window shapes: each is drawn above everything else in its scene, so its card shows nothing but
/// the card and its own parts.
/// </summary>
public sealed class ModalLayerTests : WindowTest
{
    public ModalLayerTests(XDisplay x) : base(x) { }

    // Each click presses on its frame and releases on the next; a scene it loads is up one frame later
    // and has faded in 20 frames after that.
    const string Clicks = """
        10 click Consent Agree Button
        20 click Ad Consent Agree Button
        30 click Quit Button
        45 click Quit No Button
        55 click Add Login Button
        70 click Login Close Button
        80 click Play Button
        110 click City 2
        125 click Locked Close
        135 click City 1
        150 click Start Button          # the first start goes through the tutorial
        175 click Tutorial Play Button
        205 click Pause Button
        """;

    static readonly (int frame, string scene, string card)[] dialogs =
    [
        (5, MenuScene.Name, "UIE_Consent Card"),
        (40, MenuScene.Name, "Quit Dialog Card"),
        (65, MenuScene.Name, "UIE_Login Card"),
        (120, WorldMapScene.Name, "UIE_locked Card"),
        (145, WorldMapScene.Name, "UIE_SureStart Card"),
        (215, "Location1", "Pause Panel Card"),
    ];

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Every_dialog_on_the_way_into_a_level_is_drawn_above_its_whole_scene(int width, int height)
    {
        int last = dialogs.Max(d => d.frame);
        Run(["--window", $"{width}x{height}", "--seed", "5", "--script", Script(Clicks),
            .. dialogs.SelectMany(d => new[] { "--screenshot", $"{d.frame}:{Shot(d.frame)}" }), "--exit-after", $"{last}"]);

        foreach (var (frame, scene, card) in dialogs)
        {
            using var layout = new GameLayout(scene);
            var shot = Screen.Load(Shot(frame));
            // A part's edge, and the focus frame around the control the dialog opens on (up to 10 canvas pixels out), are its own.
            var own = layout.Parts(card).Select(r => shot.Region(Grown(r, 12))).ToList();
            var paper = Screen.Bytes(Ui.Paper);
            var inside = shot.Region(layout.Control(card), inset: 24); // clear of the rounded corners
            float clean = shot.Share(inside, (x, y) => own.Any(b => x >= b.x0 && x < b.x1 && y >= b.y0 && y < b.y1) || shot.IsNear(x, y, paper, 10));
            Assert.True(clean > 0.99f, $"{card} at {width}x{height}, frame {frame}: only {clean:P1} of it is the card or its own parts; something is drawn over it");
            AssertMostly(shot, layout.Control(card), Ui.Paper, 0.4f, $"{card} at {width}x{height}");
        }
    }

    static Rect Grown(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);
}
