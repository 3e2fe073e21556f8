/*
 * Draws one margin chart per city and one chart of required against achieved rates across the
 * cities, and saves each as a PNG in a folder that must already exist. Draw hands the same stats
 * and profile names to both kinds of chart. A profile's position in the names array picks its
 * colour, so the colour stays the same from chart to chart.
 */
using ScottPlot;
using Quorvel;

namespace PlayerModel;

/// <summary>The report's pictures, drawn with ScottPlot.</summary>
public static class Plots
{
    /// <summary>
    /// Indexed by a profile's position in the names passed to Draw, so a fourth profile needs a
    /// fourth colour here, or the lookup throws.
    /// </summary>
    static readonly Color[] profileColors = { Colors.DarkOrange, Colors.RoyalBlue, Colors.SeaGreen };

    public static void Draw(string folder, List<Report.LevelStats> stats, string[] profiles)
    {
        for (int city = 1; city <= CityDesigns.CityCount; city++) CityMargins(folder, stats, profiles, city);
        Rates(folder, stats, profiles);
    }

    static void CityMargins(string folder, List<Report.LevelStats> stats, string[] profiles, int city)
    {
        var plot = new Plot();
        for (int i = 0; i < profiles.Length; i++)
        {
            // The scatter joins points in the order given, so unsorted rows would make the line
            // double back.
            var rows = stats.Where(s => s.city == city && s.profile == profiles[i]).OrderBy(s => s.level).ToArray();
            double[] levels = rows.Select(s => (double)s.level).ToArray();
            var median = plot.Add.Scatter(levels, rows.Select(s => (double)s.median).ToArray());
            median.Color = profileColors[i];
            median.LineWidth = 2;
            median.LegendText = profiles[i] + " (median)";
            var worst = plot.Add.Scatter(levels, rows.Select(s => (double)s.worst).ToArray());
            worst.Color = profileColors[i].WithAlpha(0.55);
            worst.LinePattern = LinePattern.Dotted;
            worst.MarkerSize = 3;
            worst.LegendText = profiles[i] + " (worst)";
        }
        var zero = plot.Add.HorizontalLine(0);
        zero.Color = Colors.Black;
        zero.LineWidth = 1;
        plot.Title($"City {city}: margin per level (0 or more wins)");
        plot.XLabel("level");
        plot.YLabel("right − wrong − target");
        plot.ShowLegend(Edge.Right);
        plot.SavePng(Path.Combine(folder, $"city{city}.png"), 1000, 560);
    }

    static void Rates(string folder, List<Report.LevelStats> stats, string[] profiles)
    {
        var plot = new Plot();
        // The first profile supplies the x positions and the required rate. The loop below pairs
        // these x values with every profile's rates by index, so each profile needs the same
        // levels in the same order.
        var first = stats.Where(s => s.profile == profiles[0]).OrderBy(s => s.city).ThenBy(s => s.level).ToArray();
        // With 25 levels a city, level 3 of city 2 lands at 25 + 3 = 28.
        double[] x = first.Select(s => (double)((s.city - 1) * CityDesigns.LastLevel + s.level)).ToArray();
        var required = plot.Add.Scatter(x, first.Select(s => s.target / (double)s.time).ToArray());
        required.Color = Colors.Black;
        required.LineWidth = 3;
        required.MarkerSize = 0;
        required.LegendText = "required (target ÷ time)";
        for (int i = 0; i < profiles.Length; i++)
        {
            var rows = stats.Where(s => s.profile == profiles[i]).OrderBy(s => s.city).ThenBy(s => s.level).ToArray();
            var line = plot.Add.Scatter(x, rows.Select(s => s.netRate).ToArray());
            line.Color = profileColors[i];
            line.MarkerSize = 3;
            line.LegendText = profiles[i] + " achieves";
        }
        for (int city = 1; city < CityDesigns.CityCount; city++)
        {
            // The half puts the line between two cities, at 25.5 between levels 25 and 26; the
            // last city needs no line after it.
            var edge = plot.Add.VerticalLine(city * CityDesigns.LastLevel + 0.5);
            edge.Color = Colors.Gray.WithAlpha(0.6);
            edge.LinePattern = LinePattern.Dashed;
        }
        plot.Title("Points per second: required and achieved, cities 1 to 5");
        plot.XLabel("level, counted through the cities (1–25 city 1, 26–50 city 2, …)");
        plot.YLabel("net right drops per second");
        plot.ShowLegend(Edge.Right);
        plot.SavePng(Path.Combine(folder, "rates.png"), 1200, 600);
    }
}
