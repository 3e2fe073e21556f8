using System.Globalization;
using System.Text;
using Quorvel;

namespace PlayerModel;

/// <summary>
/// The report's section on stars: what the casual and the practised profiles earn on each level by the
/// game's own thresholds (<see cref="Stars"/>), so the thresholds can be checked against the goal that
/// a casual player earns about two stars and a practised one three on most levels.
/// </summary>
public static class StarsReport
{
    static readonly string[] profiles = { PlayerProfile.Casual.name, PlayerProfile.Practised.name };

    /// <summary>The stars a run earns: 0 for a lost run, else 1 to 3 by its margin.</summary>
    public static int Earned(LevelResult r) => r.won ? Stars.Earned(r.margin, Stars.For(r.city, r.time)) : 0;

    public static void Write(StringBuilder md, IReadOnlyList<LevelResult> results)
    {
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        var designed = results.Where(r => r.variant == Variant.AsDesigned).ToList();
        int Median(int city, int level, string profile)
        {
            var stars = designed.Where(r => r.city == city && r.level == level && r.profile == profile).Select(Earned).Order().ToArray();
            return stars.Length == 0 ? 0 : stars[(stars.Length - 1) / 2];
        }
        int levels = CityDesigns.CityCount * CityDesigns.LastLevel;
        int LevelsAt(string profile, int stars) =>
            Enumerable.Range(1, CityDesigns.CityCount).Sum(c => Enumerable.Range(1, CityDesigns.LastLevel).Count(l => Median(c, l, profile) == stars));

        md.AppendLine("## Stars");
        md.AppendLine();
        md.AppendLine("A won level earns one star, two from a margin of `two`, three from a margin of `three` (the thresholds of `Stars.For`, from the city and the level's time). Each cell is the median over the seeds of the stars a profile earned (0 for a lost run).");
        md.AppendLine();
        md.AppendLine("| profile | levels at 0 | at 1 | at 2 | at 3 |");
        md.AppendLine("|---|---|---|---|---|");
        foreach (var p in profiles)
            md.AppendLine(I($"| {p} | {LevelsAt(p, 0)} | {LevelsAt(p, 1)} | {LevelsAt(p, 2)} | {LevelsAt(p, 3)} |"));
        md.AppendLine();
        md.AppendLine(I($"Goal: casual at 2 and practised at 3 on most of the {levels} levels."));
        md.AppendLine();
        md.Append("| level |");
        for (int c = 1; c <= CityDesigns.CityCount; c++) md.Append(I($" city {c}: two, three | casual | practised |"));
        md.AppendLine();
        md.Append("|---|");
        for (int c = 1; c <= CityDesigns.CityCount; c++) md.Append("---|---|---|");
        md.AppendLine();
        for (int level = 1; level <= CityDesigns.LastLevel; level++)
        {
            md.Append(I($"| {level} |"));
            for (int c = 1; c <= CityDesigns.CityCount; c++)
            {
                var t = Stars.For(c, LevelController.Planned(CityDesigns.For(c), level).totalTime);
                md.Append(I($" {t.two}, {t.three} | {Median(c, level, profiles[0])} | {Median(c, level, profiles[1])} |"));
            }
            md.AppendLine();
        }
        md.AppendLine();
    }
}
