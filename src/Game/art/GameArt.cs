using System.Collections.Concurrent;
using System.Numerics;
using Engine;

namespace Quorvel.Art;

/// <summary>
/// Every picture of the game, drawn by code the first time it is asked for and cached after that,
/// so start-up pays only for what the first screen shows.
///
/// Commuter kinds are told apart by colour and by shape at once, and the three colours stay apart
/// for red-green colour blindness (they differ in lightness as well as hue):
///   kind 1 blue  #3A7BD5, round body, circle badge;
///   kind 2 orange #E8702A, coat flaring out, triangle badge;
///   kind 3 teal  #20B2AA, square body, square badge;
///   kind 0 (wildcard) gold #FFD700 with a rainbow sash, a star badge and a glow.
/// All sprites are 100 pixels a unit with their pivot in the middle, except the tutorial hand,
/// whose pivot is its fingertip.
/// </summary>
public static partial class GameArt
{
    public const float PixelsPerUnit = 100f;

    // One lazy slot a picture: each is made once, and making one never holds up another, so
    // workers can make pictures side by side while the frame thread asks for the ones it needs.
    static readonly ConcurrentDictionary<string, Lazy<Sprite>> cache = new();

    static Sprite Cached(string key, Func<Sprite> make) =>
        cache.TryGetValue(key, out var made) ? made.Value : cache.GetOrAdd(key, _ => new Lazy<Sprite>(make)).Value;

    static Sprite Make(PixelCanvas canvas, string name, Vector2? pivot = null, Vector4 border = default) =>
        new(canvas.ToImage(name), pivot, PixelsPerUnit, border);

    /// <summary>The kinds a commuter can have: 0 is the wildcard, correct at every door.</summary>
    public static readonly int[] Kinds = [0, 1, 2, 3];

    /// <summary>The main colour of a commuter kind, for labels and effects that match it.</summary>
    public static Color KindColor(int kind) => PaletteOf(kind).main;

    readonly record struct KindPalette(Color main, Color dark, Color light);

    static KindPalette PaletteOf(int kind) => kind switch
    {
        0 => new(Hex("#FFD700"), Hex("#B07A00"), Hex("#FFF3A6")),
        1 => new(Hex("#3A7BD5"), Hex("#1D4B91"), Hex("#86B6F2")),
        2 => new(Hex("#E8702A"), Hex("#9E4215"), Hex("#F8AE78")),
        3 => new(Hex("#20B2AA"), Hex("#0F716C"), Hex("#79DDD6")),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Commuter kinds are 0 to 3."),
    };

    static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>Towards black by t (0..1), keeping alpha.</summary>
    static Color Shade(Color c, float t) => new(c.r * (1 - t), c.g * (1 - t), c.b * (1 - t), c.a);

    /// <summary>Towards white by t (0..1), keeping alpha.</summary>
    static Color Tint(Color c, float t) => new(c.r + (1 - c.r) * t, c.g + (1 - c.g) * t, c.b + (1 - c.b) * t, c.a);

    static Color Alpha(Color c, float a) => c.WithAlpha(a);

    /// <summary>Every picture of the game by name, drawing those not yet made. For tools and tests.</summary>
    public static IEnumerable<Sprite> All()
    {
        foreach (var k in Kinds) yield return Commuter(k);
        yield return GreyCommuter;
        foreach (var k in Kinds) yield return DoorIcon(k);
        yield return Door;
        yield return Train;
        yield return Platform;
        yield return Background;
        yield return Backdrop;
        yield return FreezeSwap;
        yield return FreezeTime;
        yield return DoorGlow;
        for (int step = 0; step <= TimeRingSteps; step++) yield return TimeRing(step);
        yield return ClockFrost;
        yield return FigureShadow;
        yield return Hand;
        yield return ConfettiParticle;
        yield return Sparkle;
        yield return RoundedPanel;
        yield return Button;
        yield return BadgeGreen;
        yield return BadgeBlue;
        yield return SliderBackground;
        yield return SliderFill;
        yield return SliderHandle;
        yield return ToggleOn;
        yield return ToggleOff;
        yield return LockOverlay;
        for (int c = 1; c <= Cities; c++) yield return CityIcon(c);
        yield return WhitePixel;
        yield return PauseIcon;
        yield return PlayIcon;
        yield return ClockIcon;
        yield return StarIcon;
        yield return SoundOnIcon;
        yield return SoundOffIcon;
        yield return Logo;
        yield return AppIcon;
    }
}
