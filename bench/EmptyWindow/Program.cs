using System.Diagnostics;
using System.Globalization;
using Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Takes the same measuring options as Quorvel: --window WxH, --no-vsync, --exit-after FRAME, --frame-stats FILE.
// --quads N also covers the window N times a frame with a stretched, alpha-blended picture, as many
// screens of fill as a scene draws, to tell the renderer's fill apart from the rest of a frame.
// --draw-list FILE replays what Quorvel --draw-list FILE wrote: frame i submits the list's frame i
// (the list again from its start once it ends), the same textures, batches, states and sprites
// through a sprite batch of the game's size: the frame's GL floor, with nothing of the game around it.
// --screenshot FRAME:PATH saves the back buffer as Quorvel does, after drawing frame FRAME (counted
// from 1 at the first draw; Quorvel counts a step before its first draw, so its frame FRAME + 1).
int width = 1280, height = 720, exitAfter = 0, quads = 0, shotFrame = 0;
bool vsync = true;
string? stats = null, shotPath = null;
DrawList? drawList = null;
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
        case "--quads": quads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--draw-list": drawList = DrawList.Read(args[++i]); break;
        case "--screenshot":
            var shot = args[++i].Split(':', 2);
            shotFrame = int.Parse(shot[0], CultureInfo.InvariantCulture);
            shotPath = shot[1];
            break;
        default:
            Console.Error.WriteLine($"EmptyWindow: unknown option '{args[i]}'");
            return 2;
    }
}

using var game = new EmptyGame(width, height, vsync, exitAfter, quads, drawList, (shotFrame, shotPath));
game.Run();
if (stats != null) File.WriteAllLines(stats, game.frameLines.Select(f => f.ToString()));
return 0;

/// <summary>
/// A line of --frame-stats in Quorvel's columns: ms since the frame before, two of fill this program
/// does not count ("-"), bytes the frame thread allocated, draw calls, texture binds, sprites.
/// </summary>
readonly record struct FrameLine(double milliseconds, long allocatedBytes, long drawCalls, long textureBinds, long sprites)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{milliseconds:0.000} - - {allocatedBytes} {drawCalls} {textureBinds} {sprites}");
}

sealed class EmptyGame : Game
{
    // The game's sprite batch holds this many sprites before it grows.
    const int GameBatchSize = 2048;

    readonly int exitAfter, quads;
    readonly DrawList? drawList;
    readonly (int frame, string? path) screenshot;
    readonly Stopwatch clock = new();
    readonly RasterizerState scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    SpriteBatch? batch;
    Texture2D? picture;
    Texture2D[] listTextures = [];
    public readonly List<FrameLine> frameLines;
    int frames;
    long last, allocated;

    public EmptyGame(int width, int height, bool vsync, int exitAfter, int quads, DrawList? drawList, (int frame, string? path) screenshot)
    {
        this.screenshot = screenshot;
        this.exitAfter = exitAfter;
        this.quads = quads;
        this.drawList = drawList;
        frameLines = new List<FrameLine>(Math.Max(4096, exitAfter + 16));
        new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = vsync,
        };
        IsFixedTimeStep = vsync;
        Window.Title = "Empty";
    }

    protected override void LoadContent()
    {
        if (drawList != null)
        {
            batch = new SpriteBatch(GraphicsDevice, GameBatchSize);
            listTextures = drawList.textures.Select(t =>
            {
                var texture = new Texture2D(GraphicsDevice, t.width, t.height, false, t.format);
                texture.SetData(t.pixels);
                return texture;
            }).ToArray();
        }
        if (quads == 0) return;
        batch ??= new SpriteBatch(GraphicsDevice);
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
        if (drawList != null) Replay(drawList.frames[frames % drawList.frames.Count]);
        else DrawEmpty();
        if (screenshot.path != null && frames + 1 == screenshot.frame) Screenshot.Save(GraphicsDevice, screenshot.path);
        base.Draw(gameTime);
    }

    void DrawEmpty()
    {
        GraphicsDevice.Clear(new Color(26, 31, 41));
        if (batch != null && picture != null)
        {
            var pp = GraphicsDevice.PresentationParameters;
            var whole = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            for (int i = 0; i < quads; i++) batch.Draw(picture, whole, Color.White * 0.9f);
            batch.End();
        }
    }

    void Replay(DrawList.Frame frame)
    {
        if (frame.clear is Color clear) GraphicsDevice.Clear(clear);
        foreach (var b in frame.batches)
        {
            GraphicsDevice.ScissorRectangle = b.scissor;
            batch!.Begin(SpriteSortMode.Deferred, b.blend, b.sampler, DepthStencilState.None, scissored);
            foreach (ref readonly var s in b.sprites.AsSpan())
                batch.Draw(listTextures[s.texture], s.position, s.source, s.color, s.rotation, s.origin, s.scale, s.effects, 0);
            batch.End();
        }
    }

    protected override void UnloadContent()
    {
        batch?.Dispose();
        picture?.Dispose();
        foreach (var texture in listTextures) texture.Dispose();
        scissored.Dispose();
        base.UnloadContent();
    }

    protected override void EndDraw()
    {
        // The device counts what the frame handed it until the present starts the next count.
        var metrics = GraphicsDevice.Metrics;
        base.EndDraw();
        frames++;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (frames == 1)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"first-frame-ms {(DateTime.Now - self.StartTime).TotalMilliseconds:0}");
            clock.Start();
        }
        else
        {
            long now = clock.ElapsedTicks;
            frameLines.Add(new FrameLine((now - last) * 1000.0 / Stopwatch.Frequency, bytes - allocated, metrics.DrawCount, metrics.TextureCount, metrics.SpriteCount));
            last = now;
        }
        allocated = bytes;
        if (exitAfter > 0 && frames >= exitAfter) Exit();
    }
}
