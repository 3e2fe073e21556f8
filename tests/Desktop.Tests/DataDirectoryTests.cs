namespace Desktop.Tests;

/// <summary>The program with a data directory that holds a bad file, cannot be written to, or cannot be made.</summary>
public sealed class DataDirectoryTests : WindowTest
{
    public DataDirectoryTests(XDisplay x) : base(x) { }

    [SkippableFact]
    public void A_settings_file_that_cannot_be_used_is_logged_and_kept_aside_and_the_game_runs_on_its_defaults()
    {
        Directory.CreateDirectory(dataDirectory);
        var settingsFile = Path.Combine(dataDirectory, "settings.json");
        const string bad = """{ "window": "640x480", "seed": "three" }""";
        File.WriteAllText(settingsFile, bad);

        var result = Run("--screenshot", $"3:{Shot(3)}", "--exit-after", "3");

        Assert.Matches(@"(?m)^first-frame-ms \d+$", result.stdout);
        Assert.Equal((1280, 720), (Screen.Load(Shot(3)).width, Screen.Load(Shot(3)).height));
        Assert.False(File.Exists(settingsFile));
        var aside = Assert.Single(Directory.GetFiles(dataDirectory, "settings.json.damaged-*"));
        Assert.Equal(bad, File.ReadAllText(aside));
        var line = Assert.Single(log.Split('\n'), l => l.Contains(" ERROR "));
        Assert.Contains($"{settingsFile}: \"seed\" must be a whole number", line);
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Contains(line.Trim(), result.stderr);
    }
}
