using System.Numerics;
using BackendClient;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.Scenes;
using Wire;

namespace Desktop.Tests;

/// <summary>
/// Every screen of the game, in each of its states (every dialog and panel shown in turn, a level in
/// its countdown, in play and at its end, the menu fresh and with an account), laid out with the real
/// fonts at three window shapes: every visible text fits its rectangle and breaks into the lines its
/// layout has at the reference size, and no visible text overlaps another text or a control it is not
/// part of. Only what is on top counts: while a dialog is shown, that dialog; and each dialog, once
/// shown, is the top of its scene's dialog layer, which the renderer draws after everything else.
/// </summary>
public sealed class LayoutCheckTests : IClassFixture<LayoutCheckTests.Fonts>
{
    public sealed class Fonts : IDisposable
    {
        public readonly TextRenderer? renderer;
        public readonly string? unavailable;

        public Fonts()
        {
            var files = FontLocator.Machine.Find(null);
            if (files == null) unavailable = FontLocator.NotFoundMessage;
            else renderer = new TextRenderer(files);
        }

        public void Dispose() => renderer?.Dispose();
    }

    /// <summary>Window shapes: 16:9, 4:3 and 21:9.</summary>
    static readonly (int w, int h)[] shapes = [(1280, 720), (1024, 768), (2560, 1080)];

    /// <summary>The longest names the back-end takes (20 characters), in wide letters, for the rows and the account line.</summary>
    const string LongName = "Maximilian_Wolfgang2";

    readonly Fonts fonts;

    public LayoutCheckTests(Fonts fonts) => this.fonts = fonts;

    /// <summary>A back-end that answers at once: logins work, a registration is refused, the ranking is full of long names.</summary>
    sealed class LayoutBackend(Action<Action> post) : IBackendClient
    {
        public bool IsLoggedIn => true;
        public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void LoginWithEmail(string email, string password, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void AddUsernamePassword(string email, string password, string username, Action onSuccess, Action<BackendError> onError) =>
            post(() => onError(new BackendError(ErrorCodes.InvalidUsername, "Invalid user name")));
        public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
            post(() => onSuccess(Enumerable.Range(0, 30).Select(i => new LeaderboardEntry(i == 2 ? LongName : $"player{i}", i, 2_000_000_000 - i, $"id{i}")).ToList()));
    }

    /// <summary>One screen to check: a scene brought into a state, on a data directory nothing can be written to when <paramref name="unwritableData"/>.</summary>
    public sealed record ScreenState(string name, string scene, Action<HeadlessDriver> prepare, bool unwritableData = false)
    {
        public override string ToString() => name;
    }

    static void Wait(HeadlessDriver d) => d.Step(3);

    public static TheoryData<string> States() => new(screenStates.Select(s => s.name));

    static readonly ScreenState[] screenStates =
    [
        new("menu, first start", MenuScene.Name, Wait),
        new("menu, signed in", MenuScene.Name, d => { d.prefs.SetString(PrefKeys.UserName, LongName); d.prefs.SetInt(PrefKeys.ConsentTaken, 1); Wait(d); }),
        new("menu, account form refused", MenuScene.Name, d =>
        {
            d.prefs.SetInt(PrefKeys.ConsentTaken, 1);
            Wait(d);
            d.ClickButton("Add Login Button");
            d.ClickButton("Register Button");
            Wait(d);
        }),
        new("menu, data directory not writable", MenuScene.Name, d => { d.prefs.SetInt(PrefKeys.ConsentTaken, 1); Wait(d); }, unwritableData: true),
        new("menu, website not opened", MenuScene.Name, d =>
        {
            d.prefs.SetInt(PrefKeys.ConsentTaken, 1);
            Wait(d);
            d.FindComponent<MenuController>().OnClick_Link("not a link");
            Wait(d);
        }),
        new("world map", WorldMapScene.Name, Wait),
        new("tutorial", TutorialScene.Name, d => d.StepSeconds(1)),
        new("level, countdown GO!", "Location1", d => d.StepSeconds(3.1f)),
        new("level, in play", "Location1", d => d.StepSeconds(5)),
        new("level, ended", "Location1", d => d.StepSeconds(70)),
        new("level of city 2, in play", "Location2", d => d.StepSeconds(5)),
        new("level of city 3, in play", "Location3", d => d.StepSeconds(5)),
        new("level of city 4, in play", "Location4", d => d.StepSeconds(5)),
        new("level of city 5, in play", "Location5", d => d.StepSeconds(5)),
        new("level, test advertisement", "Location1", d =>
        {
            d.StepSeconds(5);
            InterstitialOverlay.Show(d.runtime);
            Wait(d);
        }),
    ];

    [SkippableTheory]
    [MemberData(nameof(States))]
    public void Every_text_fits_and_overlaps_nothing_in_every_state_and_dialog(string stateName)
    {
        Skip.If(fonts.renderer == null, fonts.unavailable);
        var state = screenStates.Single(s => s.name == stateName);
        string? unwritable = state.unwritableData ? Path.Combine(Path.GetTempPath(), "quorvel-layout-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            using var readOnly = unwritable == null ? null : new ReadOnlyDirectory(unwritable);
            Skip.If(readOnly?.unavailable != null, readOnly?.unavailable);
            CheckEveryPanel(state, unwritable);
        }
        finally
        {
            if (unwritable != null) Directory.Delete(unwritable, recursive: true);
        }
    }

    void CheckEveryPanel(ScreenState state, string? dataDirectory)
    {
        using var driver = new HeadlessDriver(r => GameScenes.Register(r, new GameSettings(), new LayoutBackend(r.Post)), dataDirectory);
        driver.Load(state.scene);
        state.prepare(driver);

        var problems = new List<string>();
        Check(driver, state.name, problems);
        // Then every panel of the scene shown on its own over that state.
        foreach (var panel in driver.scene.FindComponents<Panel>(includeInactive: true).ToList())
        {
            if (panel.isShown || !panel.modal) continue;
            panel.Show();
            driver.Step();
            // The renderer draws the shown dialogs after every canvas, bottom first: of its scene's, the one shown last is on top.
            var topOfScene = driver.runtime.events.modals.Last(m => m.gameObject.scene == panel.gameObject.scene);
            if (topOfScene != panel && !IsUnder(topOfScene.gameObject, panel.gameObject))
                problems.Add($"{state.name} + {panel.name}: the dialog shown last is not on top of its scene ({topOfScene.name} is)");
            Check(driver, $"{state.name} + {panel.name}", problems);
            panel.Hide();
            driver.Step();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    void Check(HeadlessDriver driver, string where, List<string> problems)
    {
        var layer = TopLayer(driver);
        var texts = layer.SelectMany(root => root.GetComponentsInChildren<Text>()).Where(Visible).Distinct().ToList();
        var controls = layer.SelectMany(root => root.GetComponentsInChildren<Selectable>())
            .Where(c => c is not RecyclingScrollList && c.isActiveAndEnabled).Distinct().ToList();

        var reference = Letterbox.For(1920, 1080);
        foreach (var (w, h) in shapes)
        {
            var box = Letterbox.For(w, h);
            var drawn = new List<(Text text, Rect onScreen)>();
            foreach (var text in texts)
            {
                var rect = text.rectTransform.rect;
                var (lines, topLeft, size) = fonts.renderer!.Measure(text, rect, box);
                if (lines == 0) continue;
                var (rectTopLeft, rectSize) = box.CanvasToScreen(rect);
                string what = $"{where} at {w}x{h}: '{Short(text.text)}' ({text.name})";
                float slackX = 1.5f, slackY = MathF.Max(2f, 0.12f * size.Y / lines);
                if (size.X > rectSize.X + slackX || size.Y > rectSize.Y + slackY)
                    problems.Add($"{what} needs {size.X:F0}x{size.Y:F0} px in {lines} line(s) but has {rectSize.X:F0}x{rectSize.Y:F0}");
                int atReference = fonts.renderer.Measure(text, rect, reference).lines;
                if (lines != atReference)
                    problems.Add($"{what} breaks into {lines} line(s) here but {atReference} as laid out");
                drawn.Add((text, new Rect(topLeft.X, topLeft.Y, size.X, size.Y)));
            }
            for (int i = 0; i < drawn.Count; i++)
            {
                var (text, area) = drawn[i];
                for (int j = i + 1; j < drawn.Count; j++)
                {
                    var (other, otherArea) = drawn[j];
                    if (Related(text.gameObject, other.gameObject) || SameControl(text, other)) continue;
                    if (Overlap(area, otherArea) > 2f)
                        problems.Add($"{where} at {w}x{h}: '{Short(text.text)}' ({text.name}) overlaps '{Short(other.text)}' ({other.name})");
                }
                foreach (var control in controls)
                {
                    if (Related(text.gameObject, control.gameObject)) continue;
                    var (topLeft, size) = box.CanvasToScreen(control.rectTransform.rect);
                    if (Overlap(area, new Rect(topLeft.X, topLeft.Y, size.X, size.Y)) > 2f)
                        problems.Add($"{where} at {w}x{h}: '{Short(text.text)}' ({text.name}) overlaps the control {control.name}");
                }
            }
        }
    }

    /// <summary>What is on top: the dialog shown last, or with none the scene's canvases (and the kept ones).</summary>
    static List<GameObject> TopLayer(HeadlessDriver driver)
    {
        if (driver.runtime.events.topModal is { } modal) return [modal.gameObject];
        var canvases = driver.runtime.events.Canvases.Where(c => c.isActiveAndEnabled).Select(c => c.gameObject).ToList();
        return canvases;
    }

    static bool Visible(Text t) =>
        t.isActiveAndEnabled && !string.IsNullOrEmpty(t.text) && t.color.a >= 0.05f && !InsideShownModalBeneath(t);

    /// <summary>A dialog is checked when it is on top; while it is not, its texts are not part of the layer's scene.</summary>
    static bool InsideShownModalBeneath(Text t)
    {
        var top = t.runtime.events.topModal;
        for (var p = t.transform; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Panel>() is { modal: true } panel) return panel != top;
        return false;
    }

    /// <summary>One is part of the other.</summary>
    static bool Related(GameObject a, GameObject b) => IsUnder(a, b) || IsUnder(b, a);

    static bool IsUnder(GameObject obj, GameObject ancestor)
    {
        for (var t = obj.transform; t != null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>Two texts of one control (a field's text and its placeholder) take turns in the same place.</summary>
    static bool SameControl(Text a, Text b)
    {
        var control = ControlOf(a);
        return control != null && control == ControlOf(b);
    }

    static Selectable? ControlOf(Text text)
    {
        for (var t = text.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Selectable>() is { } control and not RecyclingScrollList) return control;
        return null;
    }

    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y);
        return w > 0 && h > 0 ? MathF.Min(w, h) : 0f;
    }

    static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
