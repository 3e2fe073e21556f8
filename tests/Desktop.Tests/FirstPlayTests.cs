/*
 * Plays one scripted run of the game from first start to first level and judges it by its log and
 * by screenshots. The clicks are bound to frame numbers, and each screenshot frame lies between
 * the clicks that open and leave a screen, so the two sets of numbers must be changed together.
 * GameLayout says where a control or sprite belongs in a scene, and Screen measures the pixels
 * found there. Later screenshots are also compared with earlier ones, to show that the picture
 * really changed.
 */
using System.Numerics;
using Engine;
using Quorvel.Art;
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>The way a new player goes, by clicks in a real window: consent, menu, map, first city, tutorial, level.</summary>
public sealed class FirstPlayTests : WindowTest
{
    public FirstPlayTests(XDisplay x) : base(x) { }

    // Each click presses on its frame and releases on the next; a scene it loads is up one frame later.
    const string Clicks = """
        10 click Consent Agree Button
        20 click Ad Consent Agree Button
        35 click Play Button
        60 click City 1
        75 click Start Button          # the first start goes through the tutorial
        105 click Tutorial Play Button # and from there into the first city
        """;
    /// <summary>
    /// The click on frame 105 has the level up at about 107, so its countdown ends near 347 and
    /// frame 380 is about 33 frames into play.
    /// </summary>
    const int Menu = 30, Map = 59, StartDialog = 70, Tutorial = 102, Countdown = 135, InPlay = 380; // the level counts down for 240 frames

    [SkippableFact]
    public void A_new_player_clicks_from_the_menu_through_the_map_and_the_tutorial_into_the_first_level()
    {
        int[] frames = [Menu, Map, StartDialog, Tutorial, Countdown, InPlay];
        Run(["--window", "1280x720", "--seed", "7", "--script", Script(Clicks),
            .. frames.SelectMany(f => new[] { "--screenshot", $"{f}:{Shot(f)}" }), "--exit-after", $"{InPlay}"]);

        // Takes the name between the first and last quote of each scene line. The list must match
        // in full, so a scene loaded twice or out of order fails too.
        var loads = log.Split('\n').Where(l => l.Contains(" Scene '")).Select(l => l[(l.IndexOf('\'') + 1)..l.LastIndexOf('\'')]);
        Assert.Equal(["Menu", "WorldMap", "DragAndDrop", "Location1"], loads);
        Assert.DoesNotContain("no visible control", log);

        var menu = Screen.Load(Shot(Menu));
        using (var layout = new GameLayout(MenuScene.Name))
        {
            AssertDrawn(menu, layout.Control("Play Button"), Ui.Positive, "the menu's play button");
            AssertDrawn(menu, layout.Control("Tutorial Button"), Ui.Accent, "the menu's tutorial button");
        }

        var map = Screen.Load(Shot(Map));
        using (var layout = new GameLayout(WorldMapScene.Name))
        {
            // A scene that loaded but was never drawn would pass the log check; comparing with the
            // previous screen catches it.
            Assert.True(map.Changed(menu, map.whole, 24) > 0.6f, "the map looks like the menu");
            // The first city's picture is open and light; the four others are greyed under their locks.
            var open = map.Region(layout.Control("City 1 Picture"), inset: 6);
            float light = map.Share(open, (x, y) => Light(map[x, y]));
            Assert.True(light > 0.15f, $"the first city's picture is only {light:P0} light");
            for (int city = 2; city <= 5; city++)
            {
                var locked = map.Region(layout.Control($"City {city} Lock"), inset: 6);
                // Measured against the open picture of the same screenshot rather than a fixed
                // level, so the art may change as long as locked cities stay 30 darker.
                Assert.True(map.Brightness(locked) < map.Brightness(open) - 30, $"city {city}'s picture is as bright as the open one");
            }
            AssertDrawn(map, layout.Control("Back Button"), Ui.Neutral, "the map's menu button");

            var asked = Screen.Load(Shot(StartDialog));
            AssertMostly(asked, layout.Control("UIE_SureStart Card"), Ui.Paper, 0.5f, "the start dialog");
            AssertDrawn(asked, layout.Control("Start Button"), Ui.Positive, "the start button");
        }

        var tutorial = Screen.Load(Shot(Tutorial));
        using (var layout = new GameLayout(TutorialScene.Name))
        {
            Assert.True(tutorial.Changed(map, tutorial.whole, 24) > 0.6f, "the tutorial looks like the map");
            AssertMostly(tutorial, layout.Control("Explanation"), Color.white, 0.6f, "the explanation card", tolerance: 12);
            AssertDrawn(tutorial, layout.Control("Tutorial Play Button"), Ui.Positive, "the tutorial's play button");
            AssertSign(tutorial, layout.Sprite("Target Door/Door Icon"), 1, "the tutorial's door");
        }

        var countdown = Screen.Load(Shot(Countdown));
        var inPlay = Screen.Load(Shot(InPlay));
        using (var layout = new GameLayout("Location1"))
        {
            foreach (var (shot, when) in new[] { (countdown, "in the countdown"), (inPlay, "in play") })
            {
                var bar = shot.Region(layout.Control("Top Bar"), inset: 4);
                Assert.True(shot.Brightness(bar) < 80, $"the top bar {when} is not dark: {shot.Brightness(bar):F0}");
                AssertDrawn(shot, layout.Control("Pause Button"), Ui.Neutral, $"the pause button {when}", share: 0.45f);
                // Doors are numbered from 1 in the layout, while DoorKinds is indexed from 0.
                for (int door = 0; door < 3; door++)
                    AssertSign(shot, layout.Sprite($"Door {door + 1}/Icon"), LevelScene.DoorKinds[door], $"door {door + 1} {when}");
            }
            Assert.True(countdown.Changed(tutorial, countdown.whole, 24) > 0.2f, "the level looks like the tutorial");
            // The bottom hint reads on the grey floor: its text against its pill at 4.5:1 or more.
            var hint = inPlay.Region(layout.Control("Hint Pill"), inset: 6);
            var luminances = new List<double>();
            for (int y = hint.y0; y < hint.y1; y++)
                for (int x = hint.x0; x < hint.x1; x++) luminances.Add(Luminance(inPlay[x, y]));
            luminances.Sort();
            // Sorted from dark to light, the pill is read a fifth of the way up and the letters
            // half a percent below the top, as thin text covers few pixels. Of 10000 pixels these
            // are numbers 2000 and 9949, which keeps a few stray pixels from deciding the result.
            double pill = luminances[luminances.Count / 5], letters = luminances[luminances.Count - 1 - luminances.Count / 200];
            // White on black would give 1.05 / 0.05, or 21; the 0.05 also keeps a black pill from
            // dividing by zero.
            double contrast = (letters + 0.05) / (pill + 0.05);
            Assert.True(contrast >= 4.5, $"the hint's contrast is only {contrast:F1}:1");
            // Commuters arrive on the platform once the countdown is over.
            var platform = inPlay.Region(layout.WorldBox(Vector2.Zero, LevelScene.SpawnBounds + new Vector2(0.5f, 0.7f)));
            // Both pictures show the same level, so what changed on the platform came after the
            // countdown.
            float arrived = inPlay.Changed(countdown, platform, 40);
            Assert.True(arrived > 0.04f, $"only {arrived:P1} of the platform changed after the countdown");
        }
    }

    static bool Light((byte r, byte g, byte b) p) => p.r > 200 && p.g > 200 && p.b > 200;

    /// <summary>Relative luminance of an sRGB pixel, as contrast ratios are reckoned.</summary>
    static double Luminance((byte r, byte g, byte b) p)
    {
        // Undoes the sRGB curve, which is a straight line near black: a byte of 10 (0.039) is
        // divided by 12.92, while 11 (0.043) already takes the power.
        static double Linear(byte c) => c / 255.0 <= 0.04045 ? c / 255.0 / 12.92 : Math.Pow((c / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(p.r) + 0.7152 * Linear(p.g) + 0.0722 * Linear(p.b);
    }

    /// <summary>A door's sign shows in its kind's colour.</summary>
    static void AssertSign(Screen screen, Rect icon, int kind, string what)
    {
        // A tenth is enough because the sign's box also holds pixels of other colours; 40 is the
        // leeway in colour.
        float share = screen.Fraction(screen.Region(icon), Screen.Bytes(GameArt.KindColor(kind)), 40);
        Assert.True(share > 0.1f, $"{what}: only {share:P0} of its sign is {Screen.Bytes(GameArt.KindColor(kind))}");
    }
}
