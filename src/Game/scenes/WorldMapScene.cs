/*
 * Lays out the whole city map up front and wires it to one WorldMapController, which receives the
 * city buttons, their lock overlays, the dialogs and the loading panel as fields. City i in the
 * arrays is city i + 1 in names, art, handlers and stored progress. The dialogs and the loading
 * panel are created hidden. Some of their buttons get their action here, while the start and
 * continue buttons are only handed to the controller. Each city's progress strip fills itself in
 * from the preferences through a ProgressLabel.
 */
using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>Builds the city map: five cities with their locks, the start and continue dialogs, and the loading panel.</summary>
public static class WorldMapScene
{
    public const string Name = "WorldMap";
    /// <summary>
    /// Indexed from 0 for city 1. The names, the positions and the handlers in Build each need at
    /// least CityDesigns.CityCount entries, or building the scene throws.
    /// </summary>
    public static readonly string[] CityNames = { "Northbridge", "Ashford Junction", "Port Meridian", "Sunvale", "Grand Terminus" };
    /// <summary>
    /// Offsets from the canvas centre. With buttons 330 high, the outer upper cities reach down to
    /// -25 and the lower ones up to -55, so 30 is left between the rows.
    /// </summary>
    static readonly Vector2[] CityPositions = { new(-620, 140), new(0, 220), new(620, 140), new(-310, -220), new(310, -220) };

    public static void Register(Runtime runtime) => runtime.scenes.Register(Name, Build);

    /// <summary>A dark strip along the foot of a city's picture: its stars and the level it continues at.</summary>
    static void CityProgress(GameObject card, int city)
    {
        // The strip's foot lines up with the picture's: 196 + 54 = 250 below the button's top, the
        // same as the picture's 20 + 230.
        var strip = Ui.Rect(card, $"City {city} Progress", Ui.Top, new Vector2(0, -196), new Vector2(420, 54));
        Ui.Image(strip, GameArt.RoundedPanel, new Color(0.08f, 0.11f, 0.16f, 0.85f), sliced: true);
        Ui.Image(strip, $"City {city} Star Icon", GameArt.StarIcon, Ui.Left, new Vector2(14, 0), new Vector2(38, 38), LevelResultView.StarColor);
        // The label sits on the strip itself, so when it deactivates its own object for a closed
        // city, only the strip goes and the button stays. It reads these fields in Start, which
        // has to run after they are set here.
        var label = strip.AddComponent<ProgressLabel>();
        label.city = city;
        label.stars = Ui.Text(strip, $"City {city} Stars", "0", 32, Ui.Left, new Vector2(58, 0), new Vector2(140, 48), Color.white, TextAnchor.MiddleLeft, bold: true);
        label.level = Ui.Text(strip, $"City {city} Level", "", 32, Ui.Right, new Vector2(-16, 0), new Vector2(220, 48), Color.white, TextAnchor.MiddleRight, bold: true);
    }

    static void Build(Scene scene)
    {
        Scenery.Camera(scene, Color.FromHex("#20415A"));
        var canvas = Ui.Canvas(scene, "Map Canvas");
        Ui.Image(Ui.Stretch(canvas, "Map Backdrop"), GameArt.Backdrop, Color.FromHex("#CFE3F5"));
        Ui.Text(canvas, "Map Title", "Choose a city", 76, Ui.Top, new Vector2(0, -20), new Vector2(1200, 110), Color.white, bold: true, outline: true);

        // Created before any button, since the handlers below are bound to this instance.
        var map = scene.CreateObject("World Map").AddComponent<WorldMapController>();
        map.levelsLocked = true;
        map.lockedColor = new Color(0.4f, 0.4f, 0.45f);
        map.unlockedColor = Color.white;
        map.cities = new Button[CityDesigns.CityCount];
        map.buttonColors = new UIImage[CityDesigns.CityCount];
        // One handler per city, in city order; the controller learns which city was pressed only
        // from which method runs.
        Action[] handlers = { map.OnClick_Location1, map.OnClick_Location2, map.OnClick_Location3, map.OnClick_Location4, map.OnClick_Location5 };
        for (int i = 0; i < CityDesigns.CityCount; i++)
        {
            // The empty label makes Ui.Button skip its text child, leaving room for the picture
            // and name. The images laid over the button do not take the pointer, so a locked city
            // can still be clicked.
            var button = Ui.Button(canvas, $"City {i + 1}", "", Ui.Center, CityPositions[i], new Vector2(460, 330), Color.white, handlers[i]);
            Ui.Image(button.gameObject, $"City {i + 1} Picture", GameArt.CityIcon(i + 1), Ui.Top, new Vector2(0, -20), new Vector2(420, 230));
            Ui.Text(button.gameObject, $"City {i + 1} Name", CityNames[i], 40, Ui.Bottom, new Vector2(0, 12), new Vector2(440, 60), Ui.Ink, bold: true);
            CityProgress(button.gameObject, i + 1);
            // The lock covers the city's picture and leaves its name readable.
            var overlay = Ui.Image(button.gameObject, $"City {i + 1} Lock", GameArt.LockOverlay, Ui.Top, new Vector2(0, -20), new Vector2(420, 230), Color.white);
            overlay.enabled = i > 0; // the first city is always open
            map.cities[i] = button;
            // Despite the field's name, this holds the lock overlay and not the button's own
            // image.
            map.buttonColors[i] = overlay;
        }
        var back = Ui.Button(canvas, "Back Button", "Menu", Ui.BottomLeft, new Vector2(40, 40), new Vector2(280, 100), Ui.Neutral, map.OnClick_Menu);
        EscapeShortcut.AddTo(map.gameObject, back);
        DailyScene.Button(canvas, new Vector2(-40, 40), new Vector2(420, 100), Ui.BottomRight);

        var (locked, lockedCard) = Ui.Dialog(canvas, "UIE_locked", new Vector2(900, 480), dim: true);
        Ui.DialogTitle(lockedCard, "Locked Title", "This city is still closed", fontSize: 56);
        // The level number is plain text here, not read from the rule that opens a city, so the
        // two must be kept in step by hand.
        Ui.DialogBody(lockedCard, "Locked Body", "Finish level 25 of the city before it to open it.", 36);
        // The only button both closes the panel and serves as its cancel button. The lambda reads
        // the panel when clicked, not now.
        locked.cancelButton = Ui.DialogButtons(lockedCard, ("Locked Close", "OK", Ui.Positive, [() => locked.Hide()]))[0];
        map.UIE_locked = locked;

        var (start, startCard) = Ui.Dialog(canvas, "UIE_SureStart", new Vector2(900, 480), dim: true);
        Ui.DialogTitle(startCard, "Start Title", "Ready to board?", fontSize: 60);
        // On a 480 high card the body gets the space from 52 above the centre to 38 below it, 90
        // in all, so there is room for about two lines at this size.
        Ui.DialogBody(startCard, "Start Body", "The city starts at level 1.", 36);
        // Start has no listener of its own here beyond the click sound; the controller receives it
        // below. The array keeps the order given, so index 0 is Start and 1 is the cancel button.
        var startButtons = Ui.DialogButtons(startCard, ("Start Button", "Start", Ui.Positive, []), ("Start Cancel", "Not now", Ui.Neutral, [() => start.Hide()]));
        map.startButton = startButtons[0];
        start.cancelButton = startButtons[1];
        map.UIE_SureStart = start;

        // Wider than the other dialogs to hold three buttons: (1000 - 128 - 56) / 3 gives each
        // 272, where a 900 wide card would leave under 239.
        var (either, eitherCard) = Ui.Dialog(canvas, "UIE_SureStartAnContinue", new Vector2(1000, 480), dim: true);
        Ui.DialogTitle(eitherCard, "Continue Title", "Welcome back!", fontSize: 60);
        // The controller gets this text and the city names together, so the wording set here is
        // only the initial one if it writes its own.
        map.continueText = Ui.DialogBody(eitherCard, "Continue Body", "Go on where you left the city, or start it over at level 1.", 36);
        map.cityNames = CityNames;
        // The order matters twice: it sets the places from left to right, and the assignment below
        // picks the buttons out by index.
        var eitherButtons = Ui.DialogButtons(eitherCard, ("Continue Button", "Continue", Ui.Positive, []), ("Start Over Button", "Start over", Ui.Accent, []),
            ("Continue Cancel", "Not now", Ui.Neutral, [() => either.Hide()]));
        (map.continueButton, map.startButton1, either.cancelButton) = (eitherButtons[0], eitherButtons[1], eitherButtons[2]);
        map.UIE_SureStartAnContinue = either;

        // An opaque colour replaces the usual dim, so the map does not show through. The panel is
        // modal, so while it is up the cities beneath take no clicks.
        var loading = Ui.Backdrop(canvas, "UIE_Loading", color: Color.FromHex("#101820"));
        Ui.Text(loading.gameObject, "Loading Title", "Next train is arriving…", 64, Ui.Center, new Vector2(0, 120), new Vector2(1200, 100), Color.white, bold: true);
        var track = Ui.Rect(loading.gameObject, "Loading Track", Ui.Center, new Vector2(0, -40), new Vector2(1200, 40));
        Ui.Image(track, GameArt.SliderBackground, Color.white, sliced: true);
        var bar = Ui.Image(Ui.Stretch(track, "Loading Fill"), GameArt.SliderFill, Ui.Accent, sliced: true);
        // Starts centred on the left end of the track, which is 1200 wide about the centre and so
        // begins at -600. Change both together.
        var trainIcon = Ui.Image(loading.gameObject, "Loading Train", GameArt.Train, Ui.Center, new Vector2(-600, 40), new Vector2(300, 60));
        var boardNow = Ui.Button(loading.gameObject, "Board Now Button", "Board now", Ui.Center, new Vector2(0, -200), new Vector2(420, 100), Ui.Positive, map.OnClick_BoardNow);
        Ui.Text(loading.gameObject, "Board Now Hint", "or wait for the train", 32, Ui.Center, new Vector2(0, -290), new Vector2(800, 50), new Color(0.75f, 0.8f, 0.86f));
        // Added to the panel it animates, and given the controller, the bar and the train to work
        // with; the bar and train must exist by then.
        var progress = loading.gameObject.AddComponent<LoadingProgress>();
        progress.map = map;
        progress.fill = bar;
        progress.train = trainIcon.rectTransform;
        map.UIE_Loading = loading;
        Ads.AddTo(scene);
    }
}
