using System.Runtime;
using Desktop.Recording;
using Desktop.Tuning;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// The window. Each frame: read the window's input into the engine, step the engine, play its sounds,
/// then draw its render state, world first and the canvases over it, letterboxed into the window.
/// </summary>
public sealed class QuorvelGame : Game
{
    const float FrameTime = 1f / 60f;

    readonly DesktopSettings settings;
    readonly Task audioDevice;
    readonly GraphicsDeviceManager graphics;
    readonly ScriptPlayer? script;
    readonly ScreenshotRequest[] screenshots;
    int screenshotsTaken;
    readonly FrameTimer timer;

    // The engine the window plays, handed over by Run.
    Runtime runtime = null!;
    RecordedRun? run;
    InputTap tap = null!;
    Task<TextRenderer> textsMade = null!;
    string firstScene = null!;
    Action? afterFirstFrame;

    Painter painter = null!;
    TextureCache textures = null!;
    TextRenderer texts = null!;
    WorldRenderer world = null!;
    readonly SceneFade fade = new();
    UIRenderer ui = null!;
    // Opened once the first frame is shown.
    AudioOutput? audio;
    HostInput host = null!;
    Point windowedSize;
    bool resizing;
    int frame;
    Scene? compactedBefore, compactedAfter;
    int drawnFrame;
    // A replay's pace: the recorded seconds played so far against the wall clock since its first frame.
    readonly System.Diagnostics.Stopwatch replayClock = new();
    double replayedSeconds;
    LastFrameHold? hold;
    DrawList.Writer? drawList;

    /// <summary>Makes the window, hidden until <see cref="Run(Runtime, RecordedRun?, Task{TextRenderer}, string)"/>.</summary>
    /// <param name="audioDevice">From <see cref="AudioOutput.OpenDevice"/>.</param>
    /// <param name="replaying">Whether the run replays a recording (Run brings the replayer).</param>
    public QuorvelGame(DesktopSettings settings, Task audioDevice, IReadOnlyList<ScriptCommand>? script, bool replaying = false)
    {
        this.settings = settings;
        this.audioDevice = audioDevice;
        this.script = script != null ? new ScriptPlayer(script) : null;
        screenshots = settings.screenshots;
        timer = new FrameTimer(settings.frameStatsPath != null, Math.Max(4096, (settings.exitAfterFrame ?? 0) + 16));
        windowedSize = new Point(settings.windowWidth, settings.windowHeight);

        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.windowWidth,
            PreferredBackBufferHeight = settings.windowHeight,
            SynchronizeWithVerticalRetrace = settings.vsync,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
        };
        graphics.PreparingDeviceSettings += (_, _) => KeptBackBuffer.BeforeTheGLWindow();
        if (settings.fullscreen) SetFullScreenSize(true);
        graphics.IsFullScreen = settings.fullscreen;

        // Automated runs step exactly one 1/60 s frame per drawn frame; benchmarks run unthrottled.
        // A replay draws the frames the recorded run drew, no catch-up frames of its own; each frame
        // waits for its recorded time at the replay's speed (WaitForReplayFrame).
        IsFixedTimeStep = settings.vsync && !settings.lockstep && !replaying;
        TargetElapsedTime = TimeSpan.FromSeconds(FrameTime);
        IsMouseVisible = true;
        Window.Title = "Quorvel";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    public FrameTimer frameTimer => timer;

    /// <summary>Shows the window and plays <paramref name="runtime"/>, from its scene <paramref name="firstScene"/>, until the window closes.</summary>
    /// <param name="texts">The fonts being loaded on a worker (<see cref="LoadFonts"/>).</param>
    /// <param name="afterFirstFrame">Work that waits until the first frame is shown (on the frame thread, so it had better only start work elsewhere).</param>
    public void Run(Runtime runtime, RecordedRun? run, Task<TextRenderer> texts, string firstScene, Action? afterFirstFrame = null)
    {
        this.runtime = runtime;
        this.run = run;
        textsMade = texts;
        this.firstScene = firstScene;
        this.afterFirstFrame = afterFirstFrame;
        tap = new InputTap(runtime.input, run?.recorder);
        Run();
    }

    /// <summary>Reads the font files on a worker, while the window opens.</summary>
    public static Task<TextRenderer> LoadFonts(FontFiles fonts) => Task.Run(() => new TextRenderer(fonts));

    /// <summary>
    /// Once the first frame is shown: opens the audio output and hands it the cues made so far;
    /// the music starts streaming in the frame after.
    /// </summary>
    void OpenAudio()
    {
        audio = new AudioOutput(runtime.log, audioDevice);
        audio.UploadNow(GameSetup.SoundsMade());
    }

    /// <summary>
    /// Has the sounds of <paramref name="clips"/> converted on workers and handed to OpenAL, a few
    /// a frame, so that no cue's first play converts or uploads it in the middle of play. Safe from
    /// any thread once the first frame is shown.
    /// </summary>
    public void PrepareSounds(IEnumerable<AudioClip> clips) => audio?.PrepareAhead(clips);

    protected override void Initialize()
    {
        // The menu is built by the engine's start (EngineStart.Make); another first scene is built
        // here, on the frame thread.
        if (runtime.scenes.active?.name != firstScene) runtime.scenes.LoadNow(firstScene);
        // The start leaves little garbage (the sounds come after the first frame): the first scene's
        // first draw goes without the collection before it.
        compactedBefore = runtime.scenes.active;
        bool replaying = run?.replaying == true;
        host = new HostInput(Window, tap, pointerFromWindow: script == null && !replaying, keysFromWindow: !replaying);
        if (!WindowIcon.Set(Window.Handle, GameSetup.WindowIcon)) runtime.log.Warning("The window's icon could not be set");
        base.Initialize();
        FollowRealWindowSize();
        runtime.scenes.switching += _ => PictureOutgoingScene();
    }

    protected override void LoadContent()
    {
        // Loading the GL driver read in much of its shader compiler's code, and the first frame runs
        // only a little of it: the rest goes now, on a worker, so it is not in memory on top of the
        // first frame's own.
        Task.Run(CodePages.LetGoCompiler);
        drawList = settings.drawListPath is string list ? new DrawList.Writer(list) : null;
        painter = new Painter(GraphicsDevice, KeptBackBuffer.IsKept(), settings.fullRedraw, drawList);
        textures = new TextureCache(GraphicsDevice);
        texts = textsMade.GetAwaiter().GetResult();
        world = new WorldRenderer(textures);
        ui = new UIRenderer(textures, texts);
    }

    protected override void Update(GameTime gameTime)
    {
        bool toggle = host.Poll(CurrentLetterbox(), IsActive && !SdlLibrary.IsMinimised(Window.Handle));
        // No frame is stepped beyond the last one asked for or recorded, even by a window catching up.
        if ((run?.replayer?.lastFrame ?? settings.exitAfterFrame) is int last && frame >= last)
        {
            if (toggle) ToggleFullScreen();
            if (run?.replayer != null && !settings.automated) HoldLastFrame();
            return;
        }
        if (run?.replayer != null) WaitForReplayFrame();
        // A window that falls behind steps several frames before it draws again; what a frame draws
        // can depend on the frames drawn before it (glyphs rasterised), so a recording notes the gaps.
        bool previousDrawn = drawnFrame == frame;
        frame++;
        script?.Apply(frame, runtime, tap);
        if (toggle || script?.fullScreenAsked == true) ToggleFullScreen();
        float step = run?.replayer?.Apply(frame, runtime.input) ?? (settings.lockstep ? FrameTime : (float)gameTime.ElapsedGameTime.TotalSeconds);
        run?.recorder?.BeginStep(frame, step, previousDrawn);
        if (run?.replayer?.Undrawn(frame) == true) SuppressDraw();
        runtime.Step(step);
        replayedSeconds += step;
        audio?.Update(runtime.audio);
        if (runtime.quitRequested) Exit();
        base.Update(gameTime);
    }

    /// <summary>
    /// A replay's frame comes when its recorded time, at the replay's speed, has come on the wall
    /// clock, so it plays at the pace it was recorded; one Update and one Draw a frame, as recorded.
    /// </summary>
    void WaitForReplayFrame()
    {
        if (settings.replaySpeed <= 0) return;
        replayClock.Start();
        double ahead = replayedSeconds / settings.replaySpeed - replayClock.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
    }

    /// <summary>A watched replay keeps its last frame on screen until a key or a click.</summary>
    void HoldLastFrame()
    {
        if (hold == null)
        {
            hold = new LastFrameHold(Window);
            runtime.log.Info($"Replay finished after {replayedSeconds:0.0} s of play: the last frame stays until a key is pressed");
        }
        else if (hold.dismissed) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        var box = CurrentLetterbox();
        CompactOnceFor(ref compactedBefore);
        DrawScene(box);
        fade.Draw(runtime, box, painter);
        painter.End();

        drawnFrame = frame;
        while (screenshotsTaken < screenshots.Length && screenshots[screenshotsTaken].frame <= frame)
            Screenshot.Save(GraphicsDevice, screenshots[screenshotsTaken++].path);
        base.Draw(gameTime);
    }

    /// <summary>Starts the painter's frame and draws the active scene, world first and the canvases over it; the painter is left open.</summary>
    void DrawScene(Letterbox box)
    {
        var (x, y, w, h) = box.canvasPixels;
        var camera = runtime.mainCamera;
        var background = Colors.Premultiplied(camera?.backgroundColor ?? Engine.Color.black);
        // A window of the canvas's shape is all canvas, so its background is the camera's colour (a
        // clear, not a quad over the window); else the bars are black and the canvas is covered.
        bool bars = x > 0 || y > 0 || w < box.windowWidth || h < box.windowHeight;
        painter.Begin(new Point(box.windowWidth, box.windowHeight), bars ? XnaColor.Black : background, new Rectangle(x, y, w, h));
        if (bars)
            painter.Fill(new System.Numerics.Vector2(box.offsetX, box.offsetY), new System.Numerics.Vector2(box.canvasWidth, box.canvasHeight), background);
        if (camera != null) world.Draw(runtime, camera, box, painter);
        ui.Draw(runtime, box, painter);
    }

    /// <summary>
    /// Called just before a scene switch: draws the outgoing scene once more, into a picture of the
    /// back buffer's size, for the fade to lay over the new scene as it darkens.
    /// </summary>
    void PictureOutgoingScene()
    {
        // What the outgoing scene let go goes first, so that the picture, the new scene's making
        // and its first draw do not come on top of it.
        Compact();
        var box = CurrentLetterbox();
        var picture = new RenderTarget2D(GraphicsDevice, box.windowWidth, box.windowHeight, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(picture);
        DrawScene(box);
        painter.End(intoBackBuffer: false);
        GraphicsDevice.SetRenderTarget(null);
        fade.Begin(picture);
        // What drawing the picture ran (the shader compiler's code, for one) goes again while the new
        // scene is made; on a worker, as reading which pages may go takes some ms.
        Task.Run(CodePages.LetGoIdle);
    }

    protected override void EndDraw()
    {
        // The device counts what the frame handed it until the present starts the next count.
        var metrics = GraphicsDevice.Metrics;
        base.EndDraw();
        var pp = GraphicsDevice.PresentationParameters;
        double window = (double)pp.BackBufferWidth * pp.BackBufferHeight;
        var submitted = new FrameTimer.Submitted(metrics.DrawCount, metrics.TextureCount, metrics.SpriteCount);
        if (timer.FramePresented(painter.blendedPixels / window, painter.opaquePixels / window, submitted) is double startup)
        {
            if (settings.printStartupTime) Console.WriteLine($"first-frame-ms {startup:0}");
            texts.digitsAhead = true;
            // What the first frame need not wait for: sounds play from the second frame, the back-end answers a few frames later.
            OpenAudio();
            afterFirstFrame?.Invoke();
        }
        // The scene is up: the code its making and first frame ran (the shaders' compiles among it) can go again.
        if (CompactOnceFor(ref compactedAfter)) Task.Run(CodePages.LetGoIdle);
        if (settings.exitAfterFrame is int last && frame >= last) Exit();
        if (run?.replayer is { } replay && frame >= replay.lastFrame && settings.automated) Exit();
    }

    /// <summary>
    /// Memory is handed back twice for each newly loaded scene (and once as the outgoing one is
    /// pictured): before its first draw (but the first scene's), so that the garbage of making its
    /// pictures and sounds is gone before the draw's uploads, glyphs and the software renderer's shader compiles add
    /// memory of their own (together they are the process's peak); and once the scene has been
    /// presented, when its pictures' pixels have been let go.
    /// </summary>
    /// <returns>Whether it compacted: the first time for this scene.</returns>
    bool CompactOnceFor(ref Scene? compactedFor)
    {
        var scene = runtime.scenes.active;
        if (scene == null || scene == compactedFor) return false;
        compactedFor = scene;
        Compact();
        return true;
    }

    /// <summary>
    /// One full collection that compacts every managed heap, the large-object heap included, and
    /// hands the free memory back to the system; then the C heap's free pages likewise: a few ms,
    /// only when scenes change.
    /// </summary>
    static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.HandBackFreePages();
    }

    Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.For(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    void ToggleFullScreen()
    {
        bool full = !graphics.IsFullScreen;
        if (full && Window.ClientBounds.Width > 0) windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
        resizing = true;
        SetFullScreenSize(full);
        graphics.IsFullScreen = full;
        graphics.ApplyChanges();
        painter?.WindowChanged();
        resizing = false;
        FollowRealWindowSize();
    }

    void SetFullScreenSize(bool full)
    {
        if (full)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (!resizing) FollowRealWindowSize();
    }

    /// <summary>
    /// Drawing and input follow the back buffer, so the back buffer must be the window as it really
    /// is: a full screen that the system refuses or grants in part (an X server without a window
    /// manager keeps the window as it was) leaves a window of another size than was asked for. Called
    /// after every change of size or mode and whenever the window reports a new size.
    /// </summary>
    void FollowRealWindowSize()
    {
        var (width, height) = RealWindowSize.Of(Window.Handle) ?? (Window.ClientBounds.Width, Window.ClientBounds.Height);
        if (width <= 0 || height <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == width && pp.BackBufferHeight == height) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        painter?.WindowChanged();
        resizing = false;
    }

    protected override void UnloadContent()
    {
        // Before the textures it reads go.
        drawList?.Dispose();
        audio?.Dispose();
        host?.Dispose();
        hold?.Dispose();
        ui = null!;
        fade.Dispose();
        texts?.Dispose();
        textures?.Dispose();
        painter?.Dispose();
        base.UnloadContent();
    }
}
