/*
 * Runs successive games on one temporary directory, which is all they share. PlayedFile plays
 * briefly to obtain a real preference file, the test damages it, and a new GameDriver then starts
 * on the result. Each driver is disposed before the file is read or replaced, so that its saving
 * is over by then.
 */
using System.Text;
using Engine;
using Quorvel;

namespace Game.Tests.Reliability;

/// <summary>
/// The game started on a preference file that is cut short or garbage: the menu comes up as on a
/// fresh installation, the damaged file is kept aside untouched, and the game saves a good file again.
/// (The store's own handling of such files is in the engine's platform tests.)
/// </summary>
public sealed class DamagedPreferencesTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so that no test sees another's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-damaged-" + Guid.NewGuid().ToString("N"));

    public DamagedPreferencesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A directory that cannot be deleted because of an IOException does not fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string prefsPath => Path.Combine(dir, "preferences.json");

    /// <summary>The file a returning player has: consent given, points made, a quieter volume, a city started.</summary>
    byte[] PlayedFile()
    {
        using (var game = new GameDriver(dir))
        {
            game.prefs.SetInt("CONSENTTAKEN", 1);
            game.prefs.SetInt("TotalPoints", 4321);
            game.prefs.SetFloat("SOUND", 0.4f);
            game.StartLevel();
            Assert.True(game.DropCorrect());
        }
        // Read only after the using block has closed the game. The check for 4321 makes sure the
        // points really reached the file as plain text.
        var good = File.ReadAllBytes(prefsPath);
        Assert.Contains("4321", Encoding.UTF8.GetString(good));
        return good;
    }

    /// <summary>
    /// These names select the branches of Damage. "a list" has no branch of its own and takes the
    /// default, as a misspelt name would.
    /// </summary>
    public static TheoryData<string> Damages => new() { "cut at a third", "cut before the last brace", "zeros", "binary", "empty", "a list" };

    /// <summary>
    /// Cutting at a third keeps the first 100 bytes of 300. "binary" is a fixed sequence (0, 37, 74
    /// and so on), so each run sees the same bytes. The default is valid JSON, but a list where the
    /// game expects named values.
    /// </summary>
    static byte[] Damage(byte[] good, string how) => how switch
    {
        "cut at a third" => good[..(good.Length / 3)],
        "cut before the last brace" => good[..Array.LastIndexOf(good, (byte)'}')],
        "zeros" => new byte[good.Length],
        "binary" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 % 251)).ToArray(),
        "empty" => Array.Empty<byte>(),
        _ => Encoding.UTF8.GetBytes("[\"SOUND\", 1]"),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_starts_with_defaults_keeps_the_damaged_file_aside_and_saves_a_good_one(string how)
    {
        var damaged = Damage(PlayedFile(), how);
        File.WriteAllBytes(prefsPath, damaged);

        using (var game = new GameDriver(dir))
        {
            game.Load("Menu");
            game.Step(2);

            Assert.Equal("0", game.Find<Text>("Total Points").text);
            Assert.True(game.Find<Panel>("UIE_Consent").isShown);
            Assert.Equal(1f, game.runtime.audio.listenerVolume);
            // Exactly one file is set aside, byte for byte the damaged one, and a single error
            // line names its path.
            var aside = Assert.Single(Directory.GetFiles(dir, "preferences.json.damaged-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.Single(game.log.lines, l => l.level == LogLevel.Error && l.text.Contains("could not be read") && l.text.Contains(aside));

            game.StartLevel(); // and the game plays on
            Assert.True(game.DropCorrect());
            Assert.Equal(1, game.score.GetScore());
        }

        // A third start reads what the second game saved: no error and no further file set aside
        // show that the new file is good.
        using var again = new GameDriver(dir);
        Assert.Equal(1f, again.prefs.GetFloat("SOUND"));
        Assert.Equal(1, again.prefs.GetInt("StartCity1"));
        Assert.Single(Directory.GetFiles(dir, "preferences.json.damaged-*"));
        Assert.DoesNotContain(again.log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void One_bad_value_costs_only_that_value_the_progress_points_and_consent_stay()
    {
        var good = Encoding.UTF8.GetString(PlayedFile());
        // Depends on the exact spacing of the saved text. If that differed, nothing would be
        // replaced, which the next check catches.
        var bad = good.Replace("\"TotalPoints\": 4321", "\"TotalPoints\": \"lots\"");
        Assert.NotEqual(good, bad);
        File.WriteAllText(prefsPath, bad);

        using var game = new GameDriver(dir);
        game.Load("Menu");
        game.Step(2);
        Assert.False(game.Find<Panel>("UIE_Consent").isShown);
        Assert.Equal("0", game.Find<Text>("Total Points").text);
        Assert.Equal(0.4f, game.runtime.audio.listenerVolume);
        Assert.Equal(1, game.prefs.GetInt("StartCity1"));
        Assert.Single(game.log.lines, l => l.level == LogLevel.Error && l.text.Contains("\"TotalPoints\" is not a whole number"));
        // Even though the other values are still used, the whole file with the bad value is set
        // aside unchanged.
        Assert.Equal(bad, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "preferences.json.damaged-*"))));
    }
}
