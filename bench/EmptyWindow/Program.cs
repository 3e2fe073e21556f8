using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Takes the same measuring options as Quorvel: --window WxH, --no-vsync, --exit-after FRAME, --frame-stats FILE.
int width = 1280, height = 720, exitAfter = 0;
bool vsync = true;
string? stats = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--window":
            var parts = args[++i].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
        case "--no-vsync": vsync = false; break;
        case "--exit-after": exitAfter = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frame-stats": stats = args[++i]; break;
        default:
            Console.Error.WriteLine($"EmptyWindow: unknown option '{args[i]}'");
            return 2;
    }
}

using var game = new EmptyGame(width, height, vsync, exitAfter);
game.Run();
if (stats != null) File.WriteAllLines(stats, game.durations.Select(d => d.ToString("0.000", CultureInfo.InvariantCulture)));
return 0;

sealed class EmptyGame : Game
{
    readonly int exitAfter;
    readonly Stopwatch clock = new();
    public readonly List<double> durations = new(4096);
    int frames;
    long last;

    public EmptyGame(int width, int height, bool vsync, int exitAfter)
    {
        this.exitAfter = exitAfter;
        new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = vsync,
        };
        IsFixedTimeStep = vsync;
        Window.Title = "Empty";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(26, 31, 41));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        frames++;
        if (frames == 1)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"first-frame-ms {(DateTime.Now - self.StartTime).TotalMilliseconds:0}");
            clock.Start();
        }
        else
        {
            long now = clock.ElapsedTicks;
            durations.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        if (exitAfter > 0 && frames >= exitAfter) Exit();
    }
}
