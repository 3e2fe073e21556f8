using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>
/// Builds a city's level scene: the station with its platform and train, three doors, the commuter
/// and power-up templates, the level's controllers, the HUD and the end panels.
///
/// World layout (units, y up): the spawn area is ±<see cref="SpawnBounds"/> around the origin; the
/// camera sits above it so the train and its doors fill the top of the screen above the platform.
/// </summary>
public static class LevelScene
{
    public const int CommuterLayer = 8;
    public const int GreyLayer = 9;
    public const int PowerUpLayer = 10;
    /// <summary>Commuters are drawn at this order, grey figures in front of them, the one held above both.</summary>
    public const int CommuterOrder = 20, GreyOrder = 30;
    /// <summary>Every figure's shadow lies on the floor under all the figures.</summary>
    public const int ShadowOrder = 10;
    public static readonly Vector2 SpawnBounds = new(5f, 1.2f);
    /// <summary>
    /// The power-up generator's chance a second, in 499ths: about one power-up in 25 s of play, so a
    /// player meets two or three in a level (at the generator's own 5, half the levels showed none).
    /// </summary>
    public const float PowerupChancePerSecond = 20f;
    public static readonly Vector3 CameraPosition = new(0, 1.8f, -10);
    public const float TrainY = 4.35f;
    public const float DoorY = 3.95f;
    /// <summary>Commuters are drawn larger than their pictures so they are easy to grab.</summary>
    public const float CommuterScale = 1.3f;
    public static readonly float[] DoorX = { -5.5f, 0f, 5.5f };
    /// <summary>The kinds of the three doors, left to right at the start of a level.</summary>
    public static readonly int[] DoorKinds = { 1, 2, 3 };
    const int WildcardKind = 0;

    public static void Register(Runtime runtime)
    {
        for (int city = 1; city <= CityDesigns.CityCount; city++)
        {
            int c = city;
            runtime.scenes.Register(PrefKeys.LocationScene(c), scene => Build(scene, c));
        }
    }

    /// <summary>
    /// What a level is made of that takes long to make the first time: its pictures and cues. A
    /// cold first level makes them side by side on the thread pool
    /// (<see cref="SideBySide"/>), each cue and the three big pictures a step of its own (the loading
    /// thread helping), instead of in turn as the scene asks for them. Each is made once, so later
    /// levels find them ready. The music is not waited for: it is made on a worker
    /// while the countdown runs and starts when made.
    /// </summary>
    static readonly Action[] content =
    [
        // The steps are taken in this order, so the longest come first and the short cues fill in
        // beside them: the train picture alone takes longer than most of the rest together.
        () => _ = GameArt.Train,
        () => { foreach (var k in GameArt.Kinds) _ = GameArt.Commuter(k); _ = GameArt.GreyCommuter; _ = GameArt.FigureShadow; },
        () => { foreach (var k in GameArt.Kinds) _ = GameArt.DoorIcon(k); _ = GameArt.Door; _ = GameArt.DoorGlow; },
        () => _ = GameArt.Background,
        () => { _ = GameArt.FreezeSwap; _ = GameArt.FreezeTime; _ = GameArt.TimeRing(GameArt.TimeRingSteps); _ = GameArt.ClockFrost; _ = GameArt.ConfettiParticle; _ = GameArt.Sparkle; },
        () => _ = GameArt.Platform,
        () => { _ = GameArt.RoundedPanel; _ = GameArt.Button; _ = GameArt.BadgeGreen; _ = GameArt.BadgeBlue; _ = GameArt.ClockIcon; _ = GameArt.StarIcon; _ = GameArt.PauseIcon; },
        .. GameSounds.CueMakers(),
    ];

    static void Build(Scene scene, int city)
    {
        var assets = scene.runtime.globalContainer!.Resolve<GameAssets>();
        Build(scene, city, assets.LevelInfo(city), assets.cityScore, daily: false);
    }

    /// <summary>
    /// Builds a level of <paramref name="city"/> with the values of <paramref name="levelInfo"/>. A
    /// daily level keeps its values as given and leaves the saved progress, the total points and the
    /// ads alone; it has no end panels of its own (the daily challenge shows its result). Returns the
    /// canvas of the level's panels.
    /// </summary>
    public static GameObject Build(Scene scene, int city, LevelInfo levelInfo, IntVariable cityScore, bool daily)
    {
        SideBySide.Run(content);

        var installer = scene.CreateObject("Level Installer").AddComponent<LevelInstaller>();
        installer._commuterPrefab = CommuterPrefab;
        installer._freezeSwapPrefab = FreezeSwapPrefab;
        installer._freezeTimePrefab = FreezeTimePrefab;

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.tag = "MainCamera";
        cameraObj.transform.position = CameraPosition;
        cameraObj.AddComponent<Camera>().backgroundColor = Color.FromHex("#2B3A4A");
        var music = cameraObj.AddComponent<AudioSource>();
        music.clip = GameSounds.LevelMusic;
        music.loop = true;
        music.volume = 1f; // the loop is mixed at the level it plays at

        BuildStation(scene, city);
        var train = BuildTrain(scene);
        var hud = Ui.Canvas(scene, "HUD");
        hud.GetComponent<Canvas>()!.keyboardNavigation = false; // the level's keys choose and send commuters
        var panels = Ui.Canvas(scene, "Level Panels", sortingOrder: 10);

        var menu = scene.CreateObject("Level Menu").AddComponent<LevelMenuController>();
        var doors = new Door[3];
        var comboLabels = new Text[3];
        for (int i = 0; i < 3; i++) comboLabels[i] = ComboLabel(hud, i);
        for (int i = 0; i < 3; i++) doors[i] = BuildDoor(scene, train, i, comboLabels, menu);

        var generator = scene.CreateObject("Commuter Generator").AddComponent<CommuterGenerator>();
        // Records 0 to 3 are the city's normal spawns; record 4 (a spawn the game never asks for) is the gold star.
        generator.commuterList = CityDesigns.SpawnKinds(city).Select(Kind).Append(Kind(WildcardKind)).ToList();
        generator.greyCommuterPrefab = GreyCommuterPrefab;
        generator.generatorBounds = SpawnBounds;
        // New commuters, grey figures and power-ups each take a point that none of the others holds.
        generator.commuterMask = (1 << CommuterLayer) | (1 << GreyLayer) | (1 << PowerUpLayer);

        var doorSwap = scene.CreateObject("Door Swap").AddComponent<DoorSwap>();
        doorSwap.doors = doors;
        KeyboardPlay.AddTo(scene, generator, doorSwap, new Vector2(0, SpawnBounds.Y));
        scene.CreateObject("Powerup Generator").AddComponent<PowerupGenerator>().powerupSpawnChancePerSecond = PowerupChancePerSecond;
        scene.CreateObject("Powerup Effects").AddComponent<PowerUpEffects>();

        var hudParts = BuildHud(hud, HintFor(city));
        var timer = scene.CreateObject("Timer").AddComponent<TimerController>();
        timer.timerText = hudParts.timerText;
        timer.countDownText = hudParts.countdown;

        var score = scene.CreateObject("Score").AddComponent<ScoreController>();
        score.scoreText = hudParts.scoreText;
        score.requiredPointsText = hudParts.requiredText;
        score.textImage = hudParts.badge;
        score.textBlueSprite = GameArt.BadgeBlue;
        score.textGreenSprite = GameArt.BadgeGreen;

        // The level configuration must come before the level end in tree order: the end reads what it computes.
        var level = scene.CreateObject("Level").AddComponent<LevelController>();
        level._levelInfo = levelInfo;
        level.design = CityDesigns.For(city);
        level.levelText = hudParts.levelText;
        menu.transform.SetParent(level.transform);
        menu._levelInfo = levelInfo;
        menu._cityScore = cityScore;
        level.fixedLevel = daily;
        menu.recordsProgress = !daily;
        score.addsToTotal = !daily;
        if (!daily) BuildEndPanels(panels, menu);

        var pause = scene.CreateObject("Pause").AddComponent<PauseController>();
        pause._levelInfo = levelInfo;
        pause.levelEnd = menu;
        pause.timer = timer;
        pause.levelSounds = [music];
        BuildPause(hud, panels, pause);

        var audio = scene.CreateObject("Audio").AddComponent<AudioController>();
        SetClips(audio);
        audio.bGAudioSource = music;

        var freeze = scene.CreateObject("Freeze Indicator").AddComponent<FreezeIndicator>();
        freeze.timer = timer;
        freeze.doorSwap = doorSwap;
        freeze.clockIcon = hudParts.clockIcon;
        freeze.timerText = hudParts.timerText;
        freeze.clockFrost = hudParts.clockFrost;
        freeze.clockRing = hudParts.clockRing;
        freeze.doorPanels = doors.Select(d => d.transform.Find("Panel")!.gameObject.GetComponent<SpriteRenderer>()!).ToArray();
        freeze.doorFrost = doors.Select(d => d.transform.Find("Frost")!.gameObject).ToArray();

        if (!daily) Ads.AddTo(scene);
        return panels;
    }

    static CommuterInfo Kind(int kind) => new() { id = kind, commuterSprite = GameArt.Commuter(kind) };

    public static void SetClips(AudioController audio)
    {
        audio.commuterDrop = GameSounds.CommuterDrop;
        audio.yoohoo = GameSounds.Yoohoo;
        audio.countdownTick = GameSounds.CountdownTick;
        audio.clockstart = GameSounds.ClockStart;
        audio.countdownGo = GameSounds.CountdownGo;
        audio.doorSwap = GameSounds.DoorSwap;
        audio.powerupSpawned = GameSounds.PowerupSpawned;
        audio.powerupPickedDoor = GameSounds.PowerupPickedDoor;
        audio.powerupPickedTime = GameSounds.PowerupPickedTime;
        audio.powerupRemoved = GameSounds.PowerupRemoved;
        audio.levelWin = GameSounds.LevelWin;
        audio.levelLost = GameSounds.LevelLost;
        audio.wrongDoor = GameSounds.WrongDoor;
        audio.timerLessThanThree = GameSounds.TimerLessThanThree;
        audio.requiredScoreReached = GameSounds.RequiredScoreReached;
    }

    // The station -------------------------------------------------------------------------------

    static SpriteRenderer Sprite(Scene scene, string name, Sprite sprite, Vector3 position, int order, Transform? parent = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.transform.position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>Scales a sprite so it covers <paramref name="size"/> world units.</summary>
    static void Cover(SpriteRenderer r, Vector2 size)
    {
        var s = r.sprite!.worldSize;
        r.transform.localScale = new Vector3(size.X / s.X, size.Y / s.Y, 1);
    }

    static void BuildStation(Scene scene, int city)
    {
        var bottom = CameraPosition.Y - 5.4f;
        var background = Sprite(scene, "Background", GameArt.Background, new Vector3(0, CameraPosition.Y, 0), -100);
        Cover(background, new Vector2(19.4f, 10.9f));
        background.color = CityTint(city);
        float platformTop = 2.7f;
        var platform = Sprite(scene, "Platform", GameArt.Platform, new Vector3(0, (platformTop + bottom) / 2, 0), -90);
        Cover(platform, new Vector2(19.4f, platformTop - bottom));
    }

    /// <summary>Each city's station has its own light.</summary>
    static Color CityTint(int city) => city switch
    {
        2 => Color.FromHex("#E8F0FF"),
        3 => Color.FromHex("#FFF0E0"),
        4 => Color.FromHex("#E8FFF0"),
        5 => Color.FromHex("#F4E8FF"),
        _ => Color.white,
    };

    static GameObject BuildTrain(Scene scene)
    {
        var body = Sprite(scene, "Train", GameArt.Train, new Vector3(0, TrainY, 0), -50);
        Cover(body, new Vector2(18.6f, 3.1f));
        var train = body.gameObject;
        train.tag = "Train";
        var collider = train.AddComponent<BoxCollider2D>();
        collider.size = body.sprite!.worldSize;
        train.AddComponent<Train>();
        var animator = train.AddComponent<Animator>();
        animator.OnBool("TrainOut", true, a => a.tweens.Move(a.transform, a.transform.position + new Vector3(26, 0, 0), 3.5f).SetEase(Eases.InOutQuad));
        return train;
    }

    /// <summary>A door's combo count on a dark pill, placed just below its door (see <see cref="BuildDoor"/>).</summary>
    static Text ComboLabel(GameObject hud, int door)
    {
        var pill = Ui.Rect(hud, $"Combo {door + 1} Pill", Ui.BottomLeft, Vector2.Zero, new Vector2(170, 76));
        pill.GetComponent<RectTransform>()!.pivot = Ui.Center; // centred on the point below its door
        var pop = pill.AddComponent<ComboPop>();
        pop.pill = Ui.Image(pill, GameArt.RoundedPanel, new Color(0.08f, 0.11f, 0.16f, 0.92f), sliced: true);
        pop.label = Ui.Text(pill, $"Combo {door + 1}", "", 54, Ui.Center, Vector2.Zero, new Vector2(160, 70), Color.FromHex("#FFD54F"), bold: true);
        return pop.label;
    }

    static Door BuildDoor(Scene scene, GameObject train, int index, Text[] comboLabels, LevelMenuController menu)
    {
        var obj = scene.CreateObject($"Door {index + 1}");
        obj.transform.SetParent(train.transform);
        obj.transform.localScale = InverseScale(train.transform.localScale);
        obj.transform.position = new Vector3(DoorX[index], DoorY, 0);
        obj.AddComponent<DoorInstaller>();

        // The icon is the first renderer under the door: the door's own root binds it. It is drawn over
        // the commuters, so its tint shows while a commuter is held over the door.
        var icon = Sprite(scene, "Icon", GameArt.DoorIcon(DoorKinds[index]), obj.transform.position + new Vector3(0, 0.55f, 0), 70, obj.transform);
        var panel = Sprite(scene, "Panel", GameArt.Door, obj.transform.position + new Vector3(0, -0.1f, 0), -40, obj.transform);
        var frost = Sprite(scene, "Frost", GameArt.FreezeSwap, obj.transform.position + new Vector3(0, -0.75f, 0), 71, obj.transform);
        frost.transform.localScale = new Vector3(0.7f, 0.7f, 1);
        frost.gameObject.SetActive(false);
        // The frame's light goes over the commuters on the platform, under the one being held.
        var glow = Sprite(scene, "Glow", GameArt.DoorGlow, panel.transform.position, 65, obj.transform);
        glow.enabled = false;
        obj.AddComponent<DoorGlide>().visuals = new[] { icon.transform, panel.transform, frost.transform, glow.transform };

        var area = obj.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vector2(2.4f, 2.8f);

        var door = obj.AddComponent<Door>();
        door._levelMenuController = menu;
        door.correctColor = Color.FromHex("#A8FFB8");
        door.wrongColor = Color.FromHex("#FF9C9C");
        door.commuterInfo = new CommuterInfo
        {
            id = DoorKinds[index],
            commuterIcon = GameArt.DoorIcon(DoorKinds[index]),
            comboText = comboLabels[index],
            OtherCombo1Text = comboLabels[(index + 1) % 3],
            OtherCombo2Text = comboLabels[(index + 2) % 3],
        };
        door.confetti = new List<ParticleSystem> { WrongPuff(scene, index), CorrectConfetti(scene, index) };

        var feedback = obj.AddComponent<DoorFeedback>();
        feedback.door = door;
        feedback.glow = glow;
        feedback.glide = obj.GetComponent<DoorGlide>();
        feedback.moving = new[] { panel.transform, icon.transform, glow.transform };

        var follow = comboLabels[index].transform.parent!.gameObject.AddComponent<WorldLabel>();
        follow.target = panel.transform;
        follow.worldOffset = new Vector3(0, -1.95f, 0);
        return door;
    }

    /// <summary>Children of the stretched train body keep their natural size.</summary>
    static Vector3 InverseScale(Vector3 s) => new(1 / s.X, 1 / s.Y, 1);

    static ParticleSystem CorrectConfetti(Scene scene, int door)
    {
        var p = scene.CreateObject($"Confetti Correct {door + 1}").AddComponent<ParticleSystem>();
        p.sprite = GameArt.ConfettiParticle;
        p.burstCount = 48;
        var colors = new Color[GameArt.Kinds.Length + 1];
        for (int i = 0; i < GameArt.Kinds.Length; i++) colors[i] = GameArt.KindColor(GameArt.Kinds[i]);
        colors[^1] = Color.white;
        p.colors = colors;
        return p;
    }

    static ParticleSystem WrongPuff(Scene scene, int door)
    {
        var p = scene.CreateObject($"Confetti Wrong {door + 1}").AddComponent<ParticleSystem>();
        p.sprite = GameArt.Sparkle;
        p.burstCount = 18;
        p.speedMin = 1f;
        p.speedMax = 2.5f;
        p.spreadDegrees = 180f;
        p.gravity = -2f;
        p.lifetimeMin = 0.4f;
        p.lifetimeMax = 0.7f;
        p.colors = new[] { Color.FromHex("#FF5A5A"), Color.FromHex("#7A7A7A") };
        return p;
    }

    // Templates ------------------------------------------------------------------------------

    public static readonly Prefab CommuterPrefab = new("Commuter", obj =>
    {
        obj.layer = CommuterLayer;
        obj.transform.localScale = new Vector3(CommuterScale, CommuterScale, 1);
        obj.AddComponent<SpriteRenderer>().sortingOrder = CommuterOrder;
        obj.AddComponent<Commuter>();
        obj.AddComponent<CommuterInstaller>();
        obj.AddComponent<DragObject>();
        obj.AddComponent<DragLift>().shadow = Shadow(obj);
        obj.AddComponent<BoxCollider2D>().size = new Vector2(1.0f, 1.45f);
    });

    /// <summary>A soft shadow on the floor at a figure's feet, so it stands on the platform.</summary>
    public static SpriteRenderer Shadow(GameObject figure)
    {
        var shadow = figure.scene.CreateObject("Shadow", figure.transform).AddComponent<SpriteRenderer>();
        shadow.sprite = GameArt.FigureShadow;
        shadow.sortingOrder = ShadowOrder;
        shadow.color = DragLift.ShadowTint;
        shadow.transform.localPosition = new Vector3(0, -0.66f, 0);
        shadow.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        return shadow;
    }

    /// <summary>
    /// Grey figures stand in front of the commuters, so a press on one's drawn body takes hold of the
    /// grey figure, which cannot be dragged: the crowd hides part of the platform until the next swap
    /// moves it. A press beside its head or between its legs goes to the commuter behind.
    /// </summary>
    public static readonly Prefab GreyCommuterPrefab = new("Grey Commuter", obj =>
    {
        obj.layer = GreyLayer;
        obj.transform.localScale = new Vector3(CommuterScale, CommuterScale, 1);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.sprite = GameArt.GreyCommuter;
        sprite.sortingOrder = GreyOrder;
        Shadow(obj);
        obj.AddComponent<GreyNudge>();
        obj.AddComponent<PictureCollider2D>().size = new Vector2(1.0f, 1.45f);
    });

    public static readonly Prefab FreezeSwapPrefab = new("Freeze Swap", obj =>
    {
        PowerUpParts(obj, GameArt.FreezeSwap);
        obj.AddComponent<FreezeSwap>();
    });

    public static readonly Prefab FreezeTimePrefab = new("Freeze Time", obj =>
    {
        PowerUpParts(obj, GameArt.FreezeTime);
        obj.AddComponent<FreezeTime>();
    });

    /// <summary>Power-ups are drawn above the commuters (a held commuter still goes over them).</summary>
    const int PowerUpOrder = 40;

    static void PowerUpParts(GameObject obj, Sprite picture)
    {
        obj.layer = PowerUpLayer;
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.sprite = picture;
        sprite.sortingOrder = PowerUpOrder;
        obj.AddComponent<CircleCollider2D>().radius = 0.65f;
        var look = obj.AddComponent<PowerUpPulse>();
        look.ring = PowerUpChild(obj, "Time Ring", GameArt.TimeRing(GameArt.TimeRingSteps), PowerUpOrder + 1, FreezeIndicator.Ice);
        look.cue = PowerUpChild(obj, "Appear Cue", GameArt.TimeRing(GameArt.TimeRingSteps), PowerUpOrder - 1, Color.white);
    }

    static SpriteRenderer PowerUpChild(GameObject obj, string name, Sprite sprite, int order, Color color)
    {
        var child = obj.scene.CreateObject(name, obj.transform).AddComponent<SpriteRenderer>();
        child.sprite = sprite;
        child.sortingOrder = order;
        child.color = color;
        return child;
    }

    // HUD ----------------------------------------------------------------------------------

    sealed record HudParts(Text levelText, Text timerText, UIImage clockIcon, UIImage clockFrost, UIImage clockRing, Text countdown, Text scoreText, Text requiredText, UIImage badge);

    /// <summary>The bottom hint: the gold stars where the city has them, else the grey crowd.</summary>
    static string HintFor(int city) => CityDesigns.SpawnKinds(city).Contains(WildcardKind)
        ? "Drag each commuter to the door with the same sign. Gold stars fit every door."
        : "Drag each commuter to the door with the same sign. Grey figures get in the way.";

    static HudParts BuildHud(GameObject hud, string hintText)
    {
        var bar = Ui.Rect(hud, "Top Bar", Ui.Top, Vector2.Zero, new Vector2(1920, 118));
        Ui.Image(bar, GameArt.WhitePixel, new Color(0.08f, 0.11f, 0.16f, 0.78f));

        Ui.Text(bar, "Level Caption", "LEVEL", 30, Ui.Left, new Vector2(40, 18), new Vector2(160, 40), Color.FromHex("#9FB3C8"), TextAnchor.MiddleLeft, bold: true);
        var levelText = Ui.Text(bar, "Level Number", "1", 54, Ui.Left, new Vector2(40, -22), new Vector2(160, 64), Color.white, TextAnchor.MiddleLeft, bold: true);

        var clock = Ui.Image(bar, "Clock Icon", GameArt.ClockIcon, Ui.Center, new Vector2(-338, 0), new Vector2(78, 78));
        // Shown while the clock is frozen: frost on its face and a ring round it that empties.
        var clockFrost = Ui.Image(bar, "Clock Frost", GameArt.ClockFrost, Ui.Center, new Vector2(-338, 0), new Vector2(78, 78));
        clockFrost.gameObject.SetActive(false);
        var clockRing = Ui.Image(bar, "Clock Freeze Ring", GameArt.TimeRing(GameArt.TimeRingSteps), Ui.Center, new Vector2(-338, -2), new Vector2(96, 96), FreezeIndicator.Ice);
        clockRing.gameObject.SetActive(false);
        var timerText = Ui.Text(bar, "Time Left", "0", 62, Ui.Center, new Vector2(-215, 0), new Vector2(150, 80), Color.white, TextAnchor.MiddleLeft, bold: true);

        Ui.Image(bar, "Score Icon", GameArt.StarIcon, Ui.Center, new Vector2(60, 0), new Vector2(74, 74));
        var scoreText = Ui.Text(bar, "Score", "0", 62, Ui.Center, new Vector2(175, 0), new Vector2(150, 80), Color.white, TextAnchor.MiddleLeft, bold: true);

        Ui.Text(bar, "Target Caption", "TARGET", 26, Ui.Right, new Vector2(-430, 0), new Vector2(140, 40), Color.FromHex("#9FB3C8"), TextAnchor.MiddleRight, bold: true);
        // Pivoted at its centre, so its bump grows both ways and stays clear of the caption.
        var badgeObj = Ui.Rect(bar, "Required Badge", Ui.Right, new Vector2(-320, 0), new Vector2(170, 82));
        badgeObj.GetComponent<RectTransform>()!.pivot = Ui.Center;
        var badge = Ui.Image(badgeObj, GameArt.BadgeGreen, Color.white, sliced: false);
        var required = Ui.Text(badgeObj, "Required Points", "0", 52, Ui.Center, Vector2.Zero, new Vector2(170, 82), Color.white, bold: true, outline: true);
        badgeObj.AddComponent<BadgeBump>().badge = badgeObj.transform;

        var countdown = Ui.Text(hud, "Countdown", "", 260, Ui.Center, new Vector2(0, -120), new Vector2(700, 320), Color.white, bold: true, outline: true);
        // White on a dark pill reads on the grey floor (about 14:1); it fades once the player knows the move.
        var hint = Ui.Rect(hud, "Hint Pill", Ui.Bottom, new Vector2(0, 26), new Vector2(1520, 66));
        var fade = hint.AddComponent<HintFade>();
        fade.parts = new Graphic[]
        {
            Ui.Image(hint, GameArt.RoundedPanel, new Color(0.08f, 0.11f, 0.16f, 0.88f), sliced: true),
            Ui.Text(hint, "Hint", hintText, 32,
                Ui.Center, Vector2.Zero, new Vector2(1480, 56), Color.white),
        };
        return new HudParts(levelText, timerText, clock, clockFrost, clockRing, countdown, scoreText, required, badge);
    }

    static void BuildPause(GameObject hud, GameObject panels, PauseController pause)
    {
        var (panel, card) = Ui.Dialog(panels, "Pause Panel", new Vector2(720, 760), dim: true);
        Ui.DialogTitle(card, "Pause Title", "Paused", fontSize: 72);
        Ui.Text(card, "Pause Body", "The clock stands still until you go on.", 34, Ui.Top, new Vector2(0, -170), new Vector2(600, 50), Ui.Neutral);
        // One button a row, the way back first: Enter resumes, the arrows reach the ways out.
        (string name, string label, Color color, Action click)[] rows =
        [
            ("Resume Button", "Resume", Ui.Positive, pause.OnClick_Play),
            ("Pause Restart Button", "Restart level", Ui.Accent, pause.OnClick_RestartLevel),
            ("Pause Map Button", "World map", Ui.Neutral, pause.OnClick_WorldMap),
            ("Pause Menu Button", "Main menu", Ui.Neutral, pause.OnClick_MainMenu),
        ];
        var buttons = new Button[rows.Length];
        for (int i = 0; i < rows.Length; i++)
            buttons[i] = Ui.Button(card, rows[i].name, rows[i].label, Ui.Top, new Vector2(0, -250 - i * 118), new Vector2(460, 100), rows[i].color, rows[i].click);
        panel.cancelButton = buttons[0];
        pause.pausePanel = panel;

        var (leave, leaveCard) = Ui.Dialog(panels, "Leave Panel", new Vector2(1160, 420), dim: true);
        Ui.DialogTitle(leaveCard, "Leave Title", "Leave the level?", fontSize: 60);
        pause.leaveLine = Ui.DialogBody(leaveCard, "Leave Body", "", 34, Ui.Neutral);
        var leaveButtons = Ui.DialogButtons(leaveCard, ("Leave Button", "Leave", Ui.Negative, [pause.OnClick_Leave]), ("Stay Button", "Stay", Ui.Positive, [pause.OnClick_Stay]));
        leave.cancelButton = leaveButtons[1];
        pause.leaveLabel = leaveButtons[0].GetComponentInChildren<Text>(includeInactive: true);
        pause.leavePanel = leave;

        var pauseButton = Ui.IconButton(hud, "Pause Button", GameArt.PauseIcon, Ui.TopRight, new Vector2(-30, -13), 92, Ui.Neutral, pause.OnClick_Pause);
        EscapeShortcut.AddTo(pause.gameObject, pauseButton);
    }

    static void BuildEndPanels(GameObject panels, LevelMenuController menu)
    {
        menu.UIE_Fade = Ui.Backdrop(panels, "UIE_Fade");

        (menu.UIE_LevelWin, menu.levelWin, (menu.pointsRequiredWin, menu.pointsGainedWin, menu.dropSpeedWin, menu.cityPointsWin), menu.resultWin) =
            ResultPanel(panels, "UIE_LevelWin", "Win", Ui.PositiveInk, ("Next Button", "Next level", Ui.Positive, menu.OnClick_Next), menu);
        (menu.UIE_LevelLost, menu.levelLose, (menu.pointsRequiredLose, menu.pointsGainedLose, menu.dropSpeedLose, menu.cityPointsLose), menu.resultLose) =
            ResultPanel(panels, "UIE_LevelLost", "Lost", Ui.Negative, ("Restart Button", "Try again", Ui.Accent, menu.OnClick_RestartLevel), menu);

        menu.UIE_NextLevel = CityPanel(panels, "UIE_NextLevel", "Next City", "City complete!", Ui.PositiveInk, "A new city is open on the map.",
            ("Next City Map Button", "To the map", menu.OnClick_NewLevel), ("Play On Button", "Play on here", menu.OnClick_Current));
        menu.UIE_Finished = CityPanel(panels, "UIE_Finished", "Finished", "Every city done!", Ui.AccentInk, "You have served all five cities. Keep playing for points.",
            ("Finished Play On Button", "Play on", menu.OnClick_Current), ("Finished Menu Button", "Menu", menu.OnClick_Menu));
    }

    // The result panels from the top: the title, the stars, the result line, the bar, the four lines
    // of figures, then the panel's own button above the map and menu buttons.
    const float ResultPanelHeight = 1000, StarsTop = -168, StarSize = 110, ResultLineTop = -290, BarTop = -358, LinesTop = -412, LinePitch = 58;
    const float BarWidth = 760, BarHeight = 34;

    /// <summary>The win or loss panel: a title, the stars, result line and bar, the level's four figures, its own first button, and the map and menu buttons.</summary>
    static (Panel, Text, (Text, Text, Text, Text), LevelResultView) ResultPanel(GameObject panels, string name, string prefix, Color titleColor,
        (string name, string label, Color color, Action click) first, LevelMenuController menu)
    {
        var (panel, card) = Ui.Dialog(panels, name, new Vector2(1000, ResultPanelHeight));
        var title = Ui.DialogTitle(card, $"{prefix} Title", "", titleColor, fontSize: 72);
        var view = ResultSummary(card, prefix, titleColor);
        var lines = Lines(card, prefix);
        Ui.Button(card, first.name, first.label, Ui.Bottom, new Vector2(0, 190), new Vector2(520, 110), first.color, first.click);
        Ui.Button(card, $"{prefix} Map Button", "Map", Ui.Bottom, new Vector2(-200, 70), new Vector2(340, 90), Ui.Neutral, menu.OnClick_NewLevel);
        Ui.Button(card, $"{prefix} Menu Button", "Menu", Ui.Bottom, new Vector2(200, 70), new Vector2(340, 90), Ui.Neutral, menu.OnClick_Menu);
        return (panel, title, lines, view);
    }

    static LevelResultView ResultSummary(GameObject card, string prefix, Color resultColor)
    {
        var view = card.AddComponent<LevelResultView>();
        view.stars = new UIImage[Stars.Most];
        for (int i = 0; i < Stars.Most; i++)
        {
            var star = Ui.Image(card, $"{prefix} Star {i + 1}", GameArt.StarIcon, Ui.Top, new Vector2((i - 1) * (StarSize + 30), StarsTop - StarSize / 2),
                new Vector2(StarSize, StarSize), LevelResultView.EmptyStarColor);
            star.rectTransform.pivot = Ui.Center; // lands about its middle
            view.stars[i] = star;
        }
        view.resultLine = Ui.Text(card, $"{prefix} Result", "", 40, Ui.Top, new Vector2(0, ResultLineTop), new Vector2(900, 52), resultColor, bold: true);

        var track = Ui.Rect(card, $"{prefix} Bar", Ui.Top, new Vector2(0, BarTop), new Vector2(BarWidth, BarHeight));
        Ui.Image(track, GameArt.RoundedPanel, new Color(0.86f, 0.88f, 0.9f), sliced: true);
        RectTransform Part(string part, Color color, float width, float height)
        {
            var obj = Ui.Rect(track, $"{prefix} Bar {part}", Ui.Left, Vector2.Zero, new Vector2(width, height));
            Ui.Image(obj, GameArt.WhitePixel, color);
            return obj.GetComponent<RectTransform>()!;
        }
        view.track = track.GetComponent<RectTransform>();
        view.net = Part("Right", Ui.Positive, 0, BarHeight);
        view.wrong = Part("Wrong", Ui.Negative, 0, BarHeight);
        view.target = Part("Target", Ui.Ink, 8, BarHeight + 22);
        view.target.pivot = Ui.Center;
        return view;
    }

    /// <summary>The panel after the last level of a city, with two buttons.</summary>
    static Panel CityPanel(GameObject panels, string name, string prefix, string title, Color titleColor, string body,
        (string name, string label, Action click) left, (string name, string label, Action click) right)
    {
        var (panel, card) = Ui.Dialog(panels, name, new Vector2(1000, 620), dim: true);
        Ui.DialogTitle(card, $"{prefix} Title", title, titleColor, fontSize: 72);
        Ui.DialogBody(card, $"{prefix} Body", body, 42);
        Ui.DialogButtons(card, (left.name, left.label, Ui.Positive, [left.click]), (right.name, right.label, Ui.Neutral, [right.click]));
        return panel;
    }

    static (Text, Text, Text, Text) Lines(GameObject card, string prefix)
    {
        Text Line(string name, int row) =>
            Ui.Text(card, $"{prefix} {name}", "", 40, Ui.Top, new Vector2(0, LinesTop - row * LinePitch), new Vector2(900, 56), Ui.Ink);
        return (Line("Required", 0), Line("Gained", 1), Line("Drop Speed", 2), Line("Total", 3));
    }
}
