using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Art;

namespace PlayerModel;

/// <summary>A rectangle on the screen, in world units.</summary>
public readonly record struct Area(Vector2 centre, Vector2 half)
{
    public bool Contains(Vector2 p) => MathF.Abs(p.X - centre.X) <= half.X && MathF.Abs(p.Y - centre.Y) <= half.Y;

    public static Area Of(SpriteRenderer r)
    {
        var t = r.transform;
        var size = r.sprite!.worldSize * new Vector2(MathF.Abs(t.localScale.X), MathF.Abs(t.localScale.Y));
        var p = t.position;
        return new Area(new Vector2(p.X, p.Y), size / 2);
    }
}

/// <summary>
/// A figure's picture where it is drawn, and which of its pixels show its body: those at a quarter of
/// the picture's opacity or more (a person sees the faint shadow at the feet as floor, not as body).
/// </summary>
public readonly record struct Figure(Area area, Vector2 scale, Sprite sprite)
{
    static readonly ConcurrentDictionary<Sprite, Sprite> bodies = new();

    public static Figure Of(SpriteRenderer r)
    {
        var s = r.transform.lossyScale;
        return new Figure(Area.Of(r), new Vector2(s.X, s.Y), bodies.GetOrAdd(r.sprite!, static p =>
            new Sprite(p.texture, p.pivot, p.pixelsPerUnit) { hitMask = AlphaMask.Of(p.texture, 0.25f * MaxAlpha(p.texture)) }));
    }

    static float MaxAlpha(Image image)
    {
        byte most = 0;
        for (int i = 3; i < image.rgba.Length; i += 4) most = Math.Max(most, image.rgba[i]);
        return most / 255f;
    }

    /// <summary>Whether the figure's body is drawn at the world point <paramref name="p"/>.</summary>
    public bool ShowsBodyAt(Vector2 p) => area.Contains(p) && sprite.IsDrawnAt((p - area.centre) / scale);
}

/// <summary>A commuter as the player sees it: where it is drawn and which sign it wears (0: the gold star).</summary>
public readonly record struct SeenCommuter(Commuter commuter, int kind, Figure figure)
{
    public Area area => figure.area;
}

/// <summary>A door as the player sees it: the sign on it and where its picture is drawn.</summary>
public readonly record struct SeenDoor(int kind, Vector2 at);

/// <summary>
/// What the screen shows, as the player takes it in: the commuters, the grey figures, the door signs
/// and the power-ups where they are drawn, each known by its picture. Everything reaches the player
/// only after the reaction delay: a commuter that has just appeared, a grey figure just placed or a
/// door that has just moved is seen as it was that long ago.
/// </summary>
public sealed class View
{
    static readonly Dictionary<Sprite, int> commuterSigns = GameArt.Kinds.ToDictionary(GameArt.Commuter, k => k);
    static readonly Dictionary<Sprite, int> doorSigns = GameArt.Kinds.ToDictionary(GameArt.DoorIcon, k => k);

    readonly CommuterGenerator generator;
    readonly Door[] doors;
    readonly int delayFrames;
    readonly Dictionary<Commuter, (int kind, Vector3 at, long since)> firstSeen = new();
    readonly SeenDoor[][] doorHistory;
    readonly List<(long frame, Figure[] greys)> greyHistory = new();
    readonly Dictionary<PowerUp, long> powerupsSince = new();
    IReadOnlyList<GameObject>? lastGreyList;
    int lastGreyCount = -1;
    GameObject? lastFirstGrey;
    long frame;

    public View(CommuterGenerator generator, Door[] doors, float reactionSeconds)
    {
        this.generator = generator;
        this.doors = doors;
        delayFrames = Math.Max(1, (int)MathF.Round(reactionSeconds * 60));
        doorHistory = new SeenDoor[delayFrames + 1][];
    }

    /// <summary>The commuters seen long enough ago to act on.</summary>
    public readonly List<SeenCommuter> commuters = new();
    /// <summary>The grey figures as they stood a reaction time ago.</summary>
    public Figure[] greys { get; private set; } = Array.Empty<Figure>();
    /// <summary>The doors as drawn a reaction time ago, left to right as they are stored.</summary>
    public SeenDoor[] seenDoors { get; private set; } = Array.Empty<SeenDoor>();
    /// <summary>Power-ups shown on the platform and seen long enough ago.</summary>
    public readonly List<(PowerUp powerup, Vector2 at)> powerups = new();
    /// <summary>How many power-ups the player has seen on the platform.</summary>
    public int powerupsSeen { get; private set; }
    /// <summary>True in the frame in which the player notices that doors have traded places.</summary>
    public bool swapNoticed { get; private set; }

    /// <summary>Takes in the frame just drawn.</summary>
    public void Look(Scene scene)
    {
        frame++;
        LookAtCommuters();
        LookAtGreys();
        LookAtDoors();
        LookAtPowerups(scene);
    }

    void LookAtCommuters()
    {
        commuters.Clear();
        foreach (var c in generator.activeCommuters)
        {
            var r = c.GetComponent<SpriteRenderer>();
            if (r?.sprite == null || !commuterSigns.TryGetValue(r.sprite, out int kind)) continue;
            var at = c.transform.position;
            if (!firstSeen.TryGetValue(c, out var seen) || seen.kind != kind || Vector3.DistanceSquared(seen.at, at) > 0.01f)
                firstSeen[c] = seen = (kind, at, frame);
            if (frame - seen.since >= delayFrames) commuters.Add(new SeenCommuter(c, kind, Figure.Of(r)));
        }
    }

    void LookAtGreys()
    {
        var list = generator.greyCommuters;
        var first = list.Count > 0 ? list[0] : null;
        if (list != lastGreyList || list.Count != lastGreyCount || first != lastFirstGrey)
        {
            lastGreyList = list;
            lastGreyCount = list.Count;
            lastFirstGrey = first;
            greyHistory.Add((frame, list.Select(g => g.GetComponent<SpriteRenderer>()).Where(r => r?.sprite != null).Select(r => Figure.Of(r!)).ToArray()));
        }
        while (greyHistory.Count > 1 && frame - greyHistory[1].frame >= delayFrames) greyHistory.RemoveAt(0);
        greys = greyHistory.Count > 0 && frame - greyHistory[0].frame >= delayFrames ? greyHistory[0].greys : Array.Empty<Figure>();
    }

    void LookAtDoors()
    {
        var now = new SeenDoor[doors.Length];
        for (int i = 0; i < doors.Length; i++)
        {
            var icon = doors[i].icon;
            int kind = icon.sprite != null && doorSigns.TryGetValue(icon.sprite, out int k) ? k : -1;
            var p = icon.transform.position;
            now[i] = new SeenDoor(kind, new Vector2(p.X, p.Y));
        }
        doorHistory[frame % doorHistory.Length] = now;
        var before = seenDoors;
        seenDoors = doorHistory[Math.Max(1, frame - delayFrames) % doorHistory.Length] ?? now;
        swapNoticed = false;
        if (before.Length == seenDoors.Length)
            for (int i = 0; i < before.Length; i++)
                if (MathF.Abs(before[i].at.X - seenDoors[i].at.X) > 0.5f) swapNoticed = true;
    }

    // The platform is scanned for power-ups every tenth of a second; they stay for seconds.
    void LookAtPowerups(Scene scene)
    {
        if (frame % 6 != 0) return;
        powerups.Clear();
        var shown = scene.FindComponents<PowerUp>(includeInactive: false);
        foreach (var gone in powerupsSince.Keys.Where(p => !shown.Contains(p)).ToList()) powerupsSince.Remove(gone);
        foreach (var p in shown)
        {
            var r = p.GetComponent<SpriteRenderer>();
            if (r == null || !r.enabled) continue;
            if (!powerupsSince.TryGetValue(p, out long since)) powerupsSince[p] = since = frame;
            var at = p.transform.position;
            if (frame - since < delayFrames) continue;
            if (frame - since < delayFrames + 6) powerupsSeen++;
            powerups.Add((p, new Vector2(at.X, at.Y)));
        }
    }

    /// <summary>Where the door with this sign is drawn, as seen; null when no door shows it.</summary>
    public Vector2? DoorOf(int kind)
    {
        foreach (var d in seenDoors) if (d.kind == kind) return d.at;
        return null;
    }

    /// <summary>Whether a grey figure's body, as seen, covers the point.</summary>
    public bool IsUnderGrey(Vector2 p)
    {
        foreach (var g in greys) if (g.ShowsBodyAt(p)) return true;
        return false;
    }
}
