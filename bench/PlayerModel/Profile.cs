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

    /// <summary>First time at the game: slow, hesitant, unsure of the signs, ignores power-ups.</summary>
    public static readonly PlayerProfile New = new()
    {
        name = "new",
        reactionSeconds = 0.40f,
        decideSeconds = 0.80f,
        reach = (0.30f, 0.35f),
        drag = (0.40f, 0.55f),
        holdSeconds = 0.15f,
        pauseSeconds = (0.40f, 0.80f),
        hesitationChance = 0.15f,
        hesitationSeconds = (1.0f, 2.5f),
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

    /// <summary>A regular player: knows the signs and the power-ups, plays at an easy pace.</summary>
    public static readonly PlayerProfile Casual = new()
    {
        name = "casual",
        reactionSeconds = 0.30f,
        decideSeconds = 0.40f,
        reach = (0.20f, 0.22f),
        drag = (0.25f, 0.35f),
        holdSeconds = 0.08f,
        pauseSeconds = (0.20f, 0.40f),
        hesitationChance = 0.05f,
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

    /// <summary>Fast and accurate, plans the shortest trip, taps every power-up.</summary>
    public static readonly PlayerProfile Skilled = new()
    {
        name = "skilled",
        reactionSeconds = 0.22f,
        decideSeconds = 0.20f,
        reach = (0.10f, 0.12f),
        drag = (0.12f, 0.16f),
        holdSeconds = 0.05f,
        pauseSeconds = (0.08f, 0.18f),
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

    public static readonly PlayerProfile[] All = { New, Casual, Skilled };
}
