using System.Globalization;

namespace Quorvel;

/// <summary>
/// Every key the game keeps in the preference store. Per-city keys are a prefix followed by the
/// city number in decimal, built here and nowhere else.
/// </summary>
public static class PrefKeys
{
    public const string Sound = "SOUND";
    public const string MuteSound = "MUTESOUND";
    public const string TotalPoints = "TotalPoints";
    public const string ConsentTaken = "CONSENTTAKEN";
    public const string Tutorial = "TUTORIAL";
    public const string StartFromMain = "StartFromMain";
    public const string ContinueFromMain = "ContinueFromMain";
    public const string UserName = "USERNAME";
    public const string Email = "EMAIL";
    /// <summary>Where older builds kept the password; exchanged for a login token at the next start and deleted.</summary>
    public const string LegacyPassword = "PASSWORD";

    public static string City(int n) => "CITY" + Number(n);
    public static string StartCity(int city) => "StartCity" + Number(city);
    public static string LevelOfCity(int city) => "LevelOfCity" + Number(city);
    public static string TimeOfCity(int city) => "TimeOfCity" + Number(city);
    public static string PointsOfCity(int city) => "PointsOfCity" + Number(city);
    /// <summary>The best stars of each level of a city, one digit a level (see <see cref="Stars"/>).</summary>
    public static string StarsOfCity(int city) => "StarsOfCity" + Number(city);

    /// <summary>The level scene of a city.</summary>
    public static string LocationScene(int city) => "Location" + Number(city);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
