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
/// part of, no short text wraps and no wrapped one leaves a lone word on its last line, and no text, least of all a
/// button's label, is too small to read. Only what is on top counts: while a dialog is shown, that dialog; and each dialog, once
/// shown, is the top of its scene's dialog layer, which the renderer draws after everything else.
/// And what is on top looks finished: its text stands out from what is drawn under it (4.5:1), its
/// panels and buttons neither overlap nor crowd each other, none of them covers the train, and a picture
/// stretched behind them shows only calm colours in the gaps between them, and does not show through
/// a see-through panel as bands of brightness.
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

    /// <summary>
    /// How the layout back-end answers: the account forms and the daily calls with a refusal's code,
    /// or success when null; and whether the device login answers at all.
    /// </summary>
    public sealed record Answers(int? registration = ErrorCodes.InvalidUsername, int? signIn = ErrorCodes.InvalidEmailOrPassword, bool loginAnswers = true,
        int? dailyTop = null, int? dailySubmit = null);

    /// <summary>A back-end that answers at once: logins work, a registration is refused, the rankings are full of long names.</summary>
    sealed class LayoutBackend(Action<Action> post, Answers answers) : IBackendClient, IDailyBackend
    {
        public void SubmitDailyRun(string date, string run, Action<DailyRunResponse> onSuccess, Action<BackendError> onError) =>
            post(() => { if (answers.dailySubmit is int code) onError(new BackendError(code, "Refused")); else onSuccess(new DailyRunResponse(-99_999, 99_999)); });
        public void GetDailyTop(string date, int startPosition, int maxResultsCount, Action<DailyTopResponse> onSuccess, Action<BackendError> onError) =>
            post(() =>
            {
                if (answers.dailyTop is int code) onError(new BackendError(code, "Refused"));
                else onSuccess(new DailyTopResponse(Enumerable.Range(0, maxResultsCount)
                .Select(i => new DailyTopEntry(i % 2 == 0 ? LongName : $"player{i}", 99_990 + i, 99_999 - i, $"run{i}")).ToList(),
                new DailyTopEntry(LongName, 99_999, -99_999, "own")));
            });
        public void GetDailyRun(string runId, Action<string> onSuccess, Action<BackendError> onError) =>
            post(() => onError(new BackendError(ErrorCodes.DailyRunNotFound, "No daily run with that id")));
        public bool IsLoggedIn => answers.loginAnswers;
        public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError)
        {
            if (answers.loginAnswers) post(onSuccess);
        }
        public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError) =>
            post(() => { if (answers.signIn is int code) onError(new BackendError(code, "Refused")); else onSuccess(new AccountLogin("token", LongName)); });
        public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError) => post(() => onSuccess(new AccountLogin("token", "player")));
        public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError) =>
            post(() => { if (answers.registration is int code) onError(new BackendError(code, "Refused")); else onSuccess("token"); });
        public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
            post(() => onSuccess(Enumerable.Range(0, 30).Select(i => new LeaderboardEntry(i == 2 ? LongName : $"player{i}", i, 2_000_000_000 - i, $"id{i}")).ToList()));
    }

    /// <summary>One screen to check: a scene brought into a state, on a data directory nothing can be written to when <paramref name="unwritableData"/>.</summary>
    public sealed record ScreenState(string name, string scene, Action<HeadlessDriver> prepare, bool unwritableData = false, Answers? answers = null)
    {
        public override string ToString() => name;
    }

    static void Wait(HeadlessDriver d) => d.Step(3);

    /// <summary>Every answer the account forms can get, each with the message it shows.</summary>
    static readonly int?[] registrationAnswers =
    [
        null, ErrorCodes.UsernameNotAvailable, ErrorCodes.InvalidEmailAddress, ErrorCodes.EmailAddressNotAvailable, ErrorCodes.InvalidPassword,
        ErrorCodes.RateLimited, ErrorCodes.ServiceUnavailable, ErrorCodes.NotAuthenticated, ErrorCodes.AccountAlreadyRegistered, ErrorCodes.InternalError,
    ];
    static readonly int[] signInRefusals = [ErrorCodes.InvalidEmailOrPassword, ErrorCodes.RateLimited, ErrorCodes.ServiceUnavailable, ErrorCodes.InternalError];

    static void Register(HeadlessDriver d)
    {
        d.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        Wait(d);
        d.ClickButton("Add Login Button");
        d.Find<InputField>("Email Field").text = "maximilian.wolfgang@example.org";
        d.Find<InputField>("User Name Field").text = LongName;
        d.Find<InputField>("Password Field").text = "secret-123";
        d.ClickButton("Register Button");
        Wait(d);
    }

    static void SignIn(HeadlessDriver d)
    {
        d.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        Wait(d);
        d.ClickButton("Sign In Button");
        d.ClickButton("Sign In Submit Button");
        Wait(d);
    }

    public static TheoryData<string> States() => new(screenStates.Select(s => s.name));

    static readonly ScreenState[] screenStates =
    [
        new("menu, first start", MenuScene.Name, Wait),
        new("menu, signed in", MenuScene.Name, d => { d.prefs.SetString(PrefKeys.UserName, LongName); d.prefs.SetInt(PrefKeys.ConsentTaken, 1); Wait(d); }),
        .. registrationAnswers.Select(code => new ScreenState($"menu, account form answered {code?.ToString() ?? "with success"}", MenuScene.Name, Register,
            answers: new Answers(registration: code))),
        new("menu, account form waiting for the login", MenuScene.Name, Register, answers: new Answers(loginAnswers: false)),
        .. signInRefusals.Select(code => new ScreenState($"menu, sign-in refused {code}", MenuScene.Name, SignIn, answers: new Answers(signIn: code))),
        new("menu, sign-in waiting for the login", MenuScene.Name, SignIn, answers: new Answers(loginAnswers: false)),
        new("menu, data directory not writable", MenuScene.Name, d => { d.prefs.SetInt(PrefKeys.ConsentTaken, 1); Wait(d); }, unwritableData: true),
        new("menu, website not opened", MenuScene.Name, d =>
        {
            d.prefs.SetInt(PrefKeys.ConsentTaken, 1);
            Wait(d);
            d.FindComponent<MenuController>().OnClick_Link("not a link");
            Wait(d);
        }),
        new("world map", WorldMapScene.Name, Wait),
        new("daily screen, full board", DailyService.Screen, Wait),
        new("daily screen, run not fetched", DailyService.Screen, d => { Wait(d); d.ClickButton("Daily Row 1 Watch"); Wait(d); }),
        .. new[] { ErrorCodes.ServiceUnavailable, ErrorCodes.RateLimited, ErrorCodes.InternalError }.Select(code => new ScreenState($"daily screen, board not read {code}",
            DailyService.Screen, Wait, answers: new Answers(dailyTop: code))),
        .. new int?[] { null, ErrorCodes.ServiceUnavailable, ErrorCodes.DailyRunWrongVersion, ErrorCodes.DailyRunAlreadyRecorded }.Select(code => new ScreenState(
            $"daily level, ended, run answered {code?.ToString() ?? "with its place"}", DailyService.LevelScene, d => d.StepSeconds(100), answers: new Answers(dailySubmit: code))),
        new("daily level, in play", DailyService.LevelScene, d => d.StepSeconds(5)),
        new("tutorial", TutorialScene.Name, d => d.StepSeconds(1)),
        new("level, countdown GO!", "Location1", d => d.StepSeconds(3.1f)),
        new("level, in play", "Location1", d => d.StepSeconds(5)),
        .. new[] { "Pause Restart Button", "Pause Map Button", "Pause Menu Button" }.Select(way => new ScreenState($"level, paused, {way} asked", "Location1", d =>
        {
            d.StepSeconds(5);
            d.ClickButton("Pause Button");
            d.ClickButton(way);
            Wait(d);
        })),
        new("level, ended", "Location1", d => d.StepSeconds(CityDesigns.For(1).startTime + 10)),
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
        using var driver = new HeadlessDriver(r => GameScenes.Register(r, new GameSettings(), new LayoutBackend(r.Post, state.answers ?? new Answers())), dataDirectory);
        driver.Load(state.scene);
        state.prepare(driver);

        var problems = new List<string>();
        Check(driver, state.name, problems);
        CheckLooks(driver, state.name, problems);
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
            CheckLooks(driver, $"{state.name} + {panel.name}", problems);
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
                if (ControlOf(text) is Button button && size.X > box.CanvasToScreen(button.rectTransform.rect).size.X - 2 * MinLabelMargin * box.scale)
                    problems.Add($"{what} comes within {MinLabelMargin:F0} px of its button's sides");
                if (lines > 1 && !text.text.Contains('\n') && text.text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length <= ShortTextWords)
                    problems.Add($"{what} is a short text but breaks into {lines} lines");
                if (LoneLastWord(text.text, fonts.renderer.LineTexts(text, rect, box)) is { } lone)
                    problems.Add($"{what} wraps the lone word '{lone}' onto a line of its own");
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

    /// <summary>Least contrast between a text and what is drawn under it (WCAG's ratio of relative luminances).</summary>
    const double MinContrast = 4.5;
    /// <summary>Least type size of a text and of a button's label, in reference pixels (17 and 21 px at 1280x720, 14 and 17 at 1024x768).</summary>
    const float MinTextSize = 26f, MinButtonLabelSize = 32f;
    /// <summary>A text of this many words or fewer (a title, a label, a status) stays on one line.</summary>
    const int ShortTextWords = 5;
    /// <summary>Least room, in reference pixels, between a button's label and either side of the button.</summary>
    const float MinLabelMargin = 16f;
    /// <summary>Least room, in reference pixels, between two panels or buttons that do not touch.</summary>
    const float MinGap = 12f;
    /// <summary>Most a see-through panel's brightness may change with the picture under it (lightest to darkest point): the eye sees a band from about 1.1:1.</summary>
    const double MaxShowThrough = 1.08;
    /// <summary>Most colour (chroma: the largest channel less the smallest) a backdrop picture may show between the panels: the wall is greyish blue.</summary>
    const float MaxBackdropChroma = 0.25f;

    void CheckLooks(HeadlessDriver driver, string where, List<string> problems)
    {
        var layer = TopLayer(driver);
        var images = layer.SelectMany(root => root.GetComponentsInChildren<UIImage>()).Where(Shown).Distinct().ToList();
        var texts = layer.SelectMany(root => root.GetComponentsInChildren<Text>()).Where(Visible).Distinct().ToList();
        var canvasRect = new Rect(0, 0, 1920, 1080);

        foreach (var text in texts)
        {
            float least = ControlOf(text) is Button ? MinButtonLabelSize : MinTextSize;
            if (text.fontSize < least)
                problems.Add($"{where}: '{Short(text.text)}' ({text.name}) is set at {text.fontSize:F0} px, under the {least:F0} px that reads at 1024x768");
            if (text.outline) continue; // the outline sets it apart from anything
            var under = Under(text, text.rectTransform.rect.center);
            if (under is not { } background) continue;
            double contrast = Contrast(text.color, background);
            if (contrast < MinContrast)
                problems.Add($"{where}: '{Short(text.text)}' ({text.name}) has a contrast of {contrast:F2}:1 with what is under it");
        }

        var boxes = images.Where(i => i.type == ImageType.Sliced && i.color.a >= 0.5f && !Covers(i.rectTransform.rect, canvasRect)).ToList();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                if (Related(boxes[i].gameObject, boxes[j].gameObject) || SameList(boxes[i], boxes[j])) continue;
                var (a, b) = (boxes[i].rectTransform.rect, boxes[j].rectTransform.rect);
                float gap = Gap(a, b);
                if (gap > 0 && gap < MinGap)
                    problems.Add($"{where}: {Owner(boxes[i])} and {Owner(boxes[j])} are only {gap:F0} px apart");
                else if (Overlap(a, b) > 2f)
                    problems.Add($"{where}: {Owner(boxes[i])} and {Owner(boxes[j])} overlap");
            }

        if (driver.runtime.events.topModal == null && driver.scene.Find("Train") is { } train && train.GetComponent<SpriteRenderer>() is { sprite: { } body } && train.activeInHierarchy)
        {
            var camera = driver.runtime.mainCamera!;
            var half = new Vector3(body.worldSize.X * train.transform.lossyScale.X, body.worldSize.Y * train.transform.lossyScale.Y, 0) / 2;
            var low = camera.WorldToScreenPoint(train.transform.position - half);
            var high = camera.WorldToScreenPoint(train.transform.position + half);
            var onScreen = new Rect(low.X, low.Y, high.X - low.X, high.Y - low.Y);
            foreach (var image in images)
            {
                var rect = image.rectTransform.rect;
                if (image.color.a < 0.5f || Covers(rect, canvasRect) || image.transform.lossyScale.Y < 0.5f) continue;
                if (Overlap(rect, onScreen) > 2f)
                    problems.Add($"{where}: {Owner(image)} covers the train");
            }
        }

        // A plain colour laid over everything (a dim, an ad's face) is no picture.
        foreach (var backdrop in images.Where(i => Covers(i.rectTransform.rect, canvasRect) && i.activeSprite is { texture: { hasPixels: true, width: > 1, height: > 1 } }))
        {
            int index = images.IndexOf(backdrop);
            var above = images.Skip(index + 1).Where(i => i.color.a >= 0.5f).Select(i => i.rectTransform.rect).ToList();
            var rect = backdrop.rectTransform.rect;
            for (float y = 5; y < 1080; y += 10)
                for (float x = 5; x < 1920; x += 10)
                {
                    var point = new Vector2(x, y);
                    if (above.Any(r => r.Contains(point))) continue;
                    var color = Texel(backdrop, rect, point);
                    if (Chroma(color) > MaxBackdropChroma)
                    {
                        problems.Add($"{where}: the backdrop {backdrop.name} shows a coloured stripe between the panels at {x},{y}");
                        goto nextBackdrop;
                    }
                }
        nextBackdrop:
            foreach (var panel in images.Skip(index + 1).Where(i => i.type == ImageType.Sliced && i.color.a is >= 0.5f and < 0.99f && !Covers(i.rectTransform.rect, canvasRect)))
                if (ShowThrough(backdrop, panel) is var ratio and > MaxShowThrough)
                    problems.Add($"{where}: the backdrop shows through {Owner(panel)} as a change of brightness of {ratio:F2}:1");
        }
    }

    /// <summary>The last line of a paragraph that a wrap left with one word alone; null when there is none.</summary>
    static string? LoneLastWord(string source, IReadOnlyList<string> lines)
    {
        int at = 0;
        bool paragraphStart = true;
        foreach (var line in lines)
        {
            int start = source.IndexOf(line, at, StringComparison.Ordinal);
            int end = start + line.Length;
            bool endsParagraph = end >= source.Length || source[end] is '\n' or '\r';
            if (endsParagraph && !paragraphStart && line.Trim().Length > 0 && !line.Trim().Contains(' ')) return line.Trim();
            paragraphStart = endsParagraph;
            at = end;
        }
        return null;
    }

    /// <summary>How much the brightness of a see-through panel changes with the picture under it: the ratio of its lightest to its darkest point.</summary>
    static double ShowThrough(UIImage backdrop, UIImage panel)
    {
        var rect = panel.rectTransform.rect;
        var own = Texel(panel, rect, rect.center);
        double lightest = 0, darkest = double.MaxValue;
        for (float y = rect.y + 20; y < rect.yMax - 20; y += 10)
            for (float x = rect.x + 20; x < rect.xMax - 20; x += 10)
            {
                var under = Texel(backdrop, backdrop.rectTransform.rect, new Vector2(x, y));
                double l = Luminance(new Color(own.r * own.a + under.r * (1 - own.a), own.g * own.a + under.g * (1 - own.a), own.b * own.a + under.b * (1 - own.a), 1));
                (lightest, darkest) = (Math.Max(lightest, l), Math.Min(darkest, l));
            }
        return (lightest + 0.05) / (darkest + 0.05);
    }

    /// <summary>Rows of one scroll list stack close on purpose.</summary>
    static bool SameList(UIImage a, UIImage b) => ListOf(a) is { } list && list == ListOf(b);

    static RecyclingScrollList? ListOf(UIImage image)
    {
        for (var t = image.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<RecyclingScrollList>() is { } list) return list;
        return null;
    }

    static bool Shown(UIImage i) => i.isActiveAndEnabled && i.activeSprite != null && i.color.a > 0.01f && !InsideShownModalBeneath(i);

    /// <summary>The panel or control an image draws: its own name, or its parent's for an unnamed picture.</summary>
    static string Owner(UIImage i) => i.name is "" or "Image" && i.transform.parent != null ? i.transform.parent.gameObject.name : i.name;

    /// <summary>
    /// The colour drawn under a point of a text: the pictures before it in drawing order that hold the
    /// point, laid over each other from the last opaque one up; null when none is opaque there (the
    /// world shows through).
    /// </summary>
    static Color? Under(Text text, Vector2 point)
    {
        var root = text.transform;
        while (root.parent != null) root = root.parent;
        var graphics = root.gameObject.GetComponentsInChildren<Graphic>();
        var beneath = graphics.TakeWhile(g => g != text).OfType<UIImage>()
            .Where(i => Shown(i) && i.rectTransform.rect.Contains(point))
            .Select(i => Texel(i, i.rectTransform.rect, point)).ToList();
        int opaque = beneath.FindLastIndex(c => c.a >= 0.99f);
        if (opaque < 0) return null;
        var color = beneath[opaque];
        foreach (var c in beneath.Skip(opaque + 1))
            color = new Color(c.r * c.a + color.r * (1 - c.a), c.g * c.a + color.g * (1 - c.a), c.b * c.a + color.b * (1 - c.a), 1);
        return color;
    }

    /// <summary>An image's tinted colour at a canvas point: a sliced picture's middle, or the stretched picture's texel there.</summary>
    static Color Texel(UIImage image, Rect rect, Vector2 point)
    {
        var texture = image.activeSprite!.texture;
        int x, y;
        if (image.type == ImageType.Sliced) (x, y) = (texture.width / 2, texture.height / 2);
        else
        {
            x = Math.Clamp((int)((point.X - rect.x) / rect.width * texture.width), 0, texture.width - 1);
            y = Math.Clamp((int)((rect.yMax - point.Y) / rect.height * texture.height), 0, texture.height - 1);
        }
        int at = (y * texture.width + x) * 4;
        var rgba = texture.rgba;
        float a = rgba[at + 3] / 255f;
        // Pixels are kept straight (not premultiplied).
        return new Color(rgba[at] / 255f * image.color.r, rgba[at + 1] / 255f * image.color.g, rgba[at + 2] / 255f * image.color.b, a * image.color.a);
    }

    static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    static float Chroma(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

    static bool Covers(Rect a, Rect b) => a.x <= b.x && a.y <= b.y && a.xMax >= b.xMax && a.yMax >= b.yMax;

    /// <summary>Room between two rectangles that do not overlap (0 when they do).</summary>
    static float Gap(Rect a, Rect b)
    {
        float dx = MathF.Max(b.x - a.xMax, a.x - b.xMax), dy = MathF.Max(b.y - a.yMax, a.y - b.yMax);
        if (dx <= 0 && dy <= 0) return 0;
        return MathF.Max(dx, 0) == 0 ? dy : MathF.Max(dy, 0) == 0 ? dx : MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>What is on top: the dialog shown last, or with none the scene's canvases (and the kept ones).</summary>
    static List<GameObject> TopLayer(HeadlessDriver driver)
    {
        if (driver.runtime.events.topModal is { } modal) return [modal.gameObject];
        var canvases = driver.runtime.events.canvases.Where(c => c.isActiveAndEnabled).Select(c => c.gameObject).ToList();
        return canvases;
    }

    static bool Visible(Text t) =>
        t.isActiveAndEnabled && !string.IsNullOrEmpty(t.text) && t.color.a >= 0.05f && !InsideShownModalBeneath(t);

    /// <summary>A dialog is checked when it is on top; while it is not, its texts are not part of the layer's scene.</summary>
    static bool InsideShownModalBeneath(Graphic t)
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
