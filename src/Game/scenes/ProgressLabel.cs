using System.Globalization;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// Shows stored progress as a scene starts: the stars of one city (or of all of them, city 0) and,
/// for a city, the level it continues at. A closed city shows none.
/// </summary>
public sealed class ProgressLabel : Component
{
    /// <summary>1 to 5, or 0 for the total over every city.</summary>
    public int city;
    public Text? stars;
    public Text? level;

    protected override void Start()
    {
        if (city > 1 && !prefs.HasKey(PrefKeys.City(city)))
        {
            gameObject.SetActive(false);
            return;
        }
        int count = city == 0 ? Quorvel.Stars.Total(prefs) : Quorvel.Stars.OfCity(prefs, city);
        if (stars != null) stars.text = count.ToString(CultureInfo.InvariantCulture) + (city == 0 ? (count == 1 ? " star" : " stars") : "");
        if (level != null) level.text = LevelLine(prefs, city);
    }

    /// <summary>"Level 5" for a city entered before (the level it continues at), "New" for one never entered.</summary>
    public static string LevelLine(PreferenceStore prefs, int city) =>
        prefs.GetInt(PrefKeys.StartCity(city)) == 1
            ? "Level " + Math.Max(1, prefs.GetInt(PrefKeys.LevelOfCity(city))).ToString(CultureInfo.InvariantCulture)
            : "New";
}
