namespace PlayerModel;

/// <summary>How the player chooses the next commuter among those on the platform.</summary>
public enum PickStrategy
{
    /// <summary>Whichever figure catches the eye: any one, at random.</summary>
    AnyOne,
    /// <summary>The figure nearest the finger.</summary>
    NearestToFinger,
    /// <summary>The figure whose whole trip (finger to figure, figure to its door) is shortest.</summary>
    ShortestTrip,
}

/// <summary>
/// One kind of player, in numbers. Movement times follow Fitts's law, t = a + b·log2(1 + D/W), with D
/// the distance and W the width of the target in world units (a commuter is about 1.3 wide, a door
/// area 2.4); every time drawn is multiplied by a log-normal jitter of <see cref="jitter"/>.
/// The reasoning behind each profile's numbers is in bench/PlayerModel/README.md.
/// </summary>
public sealed record PlayerProfile
{
    public required string name { get; init; }
    /// <summary>Seconds between something changing on the screen and the player acting on it.</summary>
    public required float reactionSeconds { get; init; }
    /// <summary>Seconds to choose the next commuter and find its door, before the finger moves.</summary>
    public required float decideSeconds { get; init; }
    /// <summary>Fitts's law for moving the free finger to a commuter or a power-up.</summary>
    public required (float a, float b) reach { get; init; }
    /// <summary>Fitts's law for dragging a commuter to a door.</summary>
    public required (float a, float b) drag { get; init; }
    /// <summary>Seconds the finger rests on the door before it lets go.</summary>
    public required float holdSeconds { get; init; }
    /// <summary>Pause after a drop, drawn uniformly.</summary>
    public required (float min, float max) pauseSeconds { get; init; }
    /// <summary>Chance, after a drop, of a longer look at the platform, and how long it lasts.</summary>
    public required float hesitationChance { get; init; }
    public required (float min, float max) hesitationSeconds { get; init; }
    /// <summary>Spread (standard deviation) of the log of every time drawn.</summary>
    public required float jitter { get; init; }
    /// <summary>Share of drops aimed at a wrong door in calm play.</summary>
    public required float wrongDoorChance { get; init; }
    /// <summary>Extra share of wrong doors under time pressure, and how much quicker the player moves then.</summary>
    public required float pressureWrongChance { get; init; }
    public required float pressureHurry { get; init; }
    /// <summary>Seconds after a seen door swap in which the player is unsure of the doors, and the extra share of wrong doors then.</summary>
    public required float swapUnsureSeconds { get; init; }
    public required float swapWrongChance { get; init; }
    /// <summary>Extra seconds of thought for a choice made while unsure after a swap.</summary>
    public required float swapDecideSeconds { get; init; }
    /// <summary>Spread (standard deviation, world units) of where the finger presses and where it lets go.</summary>
    public required float grabScatter { get; init; }
    public required float aimScatter { get; init; }
    /// <summary>How many points of a half-hidden commuter the player tries before pressing where a grey figure stands.</summary>
    public required int grabLooks { get; init; }
    /// <summary>Chance of tapping a power-up seen on the platform.</summary>
    public required float powerupTapChance { get; init; }
    public required PickStrategy pick { get; init; }

    /// <summary>First time at the game: about 2.2 s a drop, hesitant, unsure of the signs, ignores power-ups.</summary>
    public static readonly PlayerProfile New = new()
    {
        name = "new",
        reactionSeconds = 0.35f,
        decideSeconds = 0.45f,
        reach = (0.05f, 0.25f),
        drag = (0.15f, 0.30f),
        holdSeconds = 0.10f,
        pauseSeconds = (0.10f, 0.25f),
        hesitationChance = 0.08f,
        hesitationSeconds = (0.8f, 2.0f),
        jitter = 0.30f,
        wrongDoorChance = 0.08f,
        pressureWrongChance = 0.08f,
        pressureHurry = 0.05f,
        swapUnsureSeconds = 3.0f,
        swapWrongChance = 0.25f,
        swapDecideSeconds = 0.6f,
        grabScatter = 0.20f,
        aimScatter = 0.35f,
        grabLooks = 1,
        powerupTapChance = 0f,
        pick = PickStrategy.AnyOne,
    };

    /// <summary>A regular player: the published mouse figures for pointing and dragging, knows the signs and the power-ups; about 1.5 s a drop.</summary>
    public static readonly PlayerProfile Casual = new()
    {
        name = "casual",
        reactionSeconds = 0.28f,
        decideSeconds = 0.30f,
        reach = (-0.107f, 0.223f),
        drag = (0.135f, 0.249f),
        holdSeconds = 0.05f,
        pauseSeconds = (0.03f, 0.10f),
        hesitationChance = 0.04f,
        hesitationSeconds = (0.6f, 1.5f),
        jitter = 0.20f,
        wrongDoorChance = 0.04f,
        pressureWrongChance = 0.06f,
        pressureHurry = 0.10f,
        swapUnsureSeconds = 2.0f,
        swapWrongChance = 0.15f,
        swapDecideSeconds = 0.35f,
        grabScatter = 0.15f,
        aimScatter = 0.30f,
        grabLooks = 3,
        powerupTapChance = 0.5f,
        pick = PickStrategy.NearestToFinger,
    };

    /// <summary>Has played the game a good while: about 1.1 s a drop, accurate, plans the shortest trip, taps every useful power-up.</summary>
    public static readonly PlayerProfile Practised = new()
    {
        name = "practised",
        reactionSeconds = 0.22f,
        decideSeconds = 0.20f,
        reach = (-0.09f, 0.17f),
        drag = (0.08f, 0.19f),
        holdSeconds = 0.04f,
        pauseSeconds = (0.02f, 0.06f),
        hesitationChance = 0.01f,
        hesitationSeconds = (0.3f, 0.8f),
        jitter = 0.12f,
        wrongDoorChance = 0.015f,
        pressureWrongChance = 0.03f,
        pressureHurry = 0.12f,
        swapUnsureSeconds = 1.0f,
        swapWrongChance = 0.06f,
        swapDecideSeconds = 0.15f,
        grabScatter = 0.10f,
        aimScatter = 0.20f,
        grabLooks = 6,
        powerupTapChance = 1f,
        pick = PickStrategy.ShortestTrip,
    };

    public static readonly PlayerProfile[] All = { New, Casual, Practised };
}
