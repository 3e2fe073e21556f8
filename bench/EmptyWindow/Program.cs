/*
 * Measures how long frames take in a window that only clears itself, or also draws a picture over
 * itself a set number of times. The options are parsed first, then Run blocks until the game
 * exits, and the collected durations are written last. Inside the game, LoadContent prepares the
 * picture, Draw fills the window and EndDraw does the timing.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Takes the same measuring options as Quorvel: --window WxH, --no-vsync, --exit-after FRAME, --frame-stats FILE.
// --quads N also covers the window N times a frame with a stretched, alpha-blended picture, as many
// screens of fill as a scene draws, to tell the renderer's fill apart from the rest of a frame.
int width = 1280, height = 720, exitAfter = 0, quads = 0;
bool vsync = true;
string? stats = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--window":
            // The increment takes the value after the option, so the loop does not read it as an
            // option itself.
            var parts = args[++i].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
        case "--no-vsync": vsync = false; break;
        case "--exit-after": exitAfter = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frame-stats": stats = args[++i]; break;
        case "--quads": quads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"EmptyWindow: unknown option '{args[i]}'");
            return 2;
    }
}

using var game = new EmptyGame(width, height, vsync, exitAfter, quads);
game.Run();
if (stats != null) File.WriteAllLines(stats, game.durations.Select(d => d.ToString("0.000", CultureInfo.InvariantCulture)));
return 0;

sealed class EmptyGame : Game
{
    readonly int exitAfter, quads;
    readonly Stopwatch clock = new();
    SpriteBatch? batch;
    Texture2D? picture;
    public readonly List<double> durations = new(4096);
    int frames;
    long last;

    public EmptyGame(int width, int height, bool vsync, int exitAfter, int quads)
    {
        this.exitAfter = exitAfter;
        this.quads = quads;
        new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = vsync,
        };
        // A fixed time step would hold the loop to its target rate even without vsync, so both go
        // off together.
        IsFixedTimeStep = vsync;
        Window.Title = "Empty";
    }

    protected override void LoadContent()
    {
        // Without quads the batch and picture stay null, which is how Draw knows to clear only.
        if (quads == 0) return;
        batch = new SpriteBatch(GraphicsDevice);
        // A small picture stretched over the window, as the game's art is: a soft gradient with a grid.
        const int size = 256;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = (x % 32 == 0 || y % 32 == 0) ? new Color(40, 50, 60) : new Color(x, y, 160);
        picture = new Texture2D(GraphicsDevice, size, size);
        picture.SetData(pixels);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(26, 31, 41));
        if (batch != null && picture != null)
        {
            var pp = GraphicsDevice.PresentationParameters;
            var whole = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            // The factor scales alpha along with the colours, as premultiplied blending expects,
            // so each layer lets a tenth of what lies beneath show through.
            for (int i = 0; i < quads; i++) batch.Draw(picture, whole, Color.White * 0.9f);
            batch.End();
        }
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        batch?.Dispose();
        picture?.Dispose();
        base.UnloadContent();
    }

    protected override void EndDraw()
    {
        // The base call presents the frame, so it comes before the clock is read and any wait for
        // vsync counts in the interval.
        base.EndDraw();
        frames++;
        if (frames == 1)
        {
            // The first frame has no predecessor: it reports the time since the process started
            // and starts the clock at zero, which matches the initial value of last.
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"first-frame-ms {(DateTime.Now - self.StartTime).TotalMilliseconds:0}");
            clock.Start();
        }
        else
        {
            long now = clock.ElapsedTicks;
            // Ticks become milliseconds: at a frequency of 10,000,000, a gap of 166,667 ticks
            // gives 16.667.
            durations.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        // Zero means no limit; a limit of 100 is reached with 99 intervals recorded.
        if (exitAfter > 0 && frames >= exitAfter) Exit();
    }
}
