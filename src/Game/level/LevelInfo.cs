namespace Quorvel;

/// <summary>
/// A city's level parameters, carried between loads of the city's scene. One per city; it lives in
/// memory for the whole run of the game and starts from its authored values on the next run.
/// </summary>
public sealed class LevelInfo
{
    public int city;
    public float totalTime;
    /// <summary>Seconds between door swaps; -1: no swapping.</summary>
    public float swapTime;
    public int requiredPoints;
    public int currentLevel;
    /// <summary>Grey commuters on the platform; -1: none.</summary>
    public int greyCommuters;
    public bool powerupAvailable;
    /// <summary>Whether the next configuration of this city applies the progression steps.</summary>
    public bool increment;
    public bool hasPenalty;
}
