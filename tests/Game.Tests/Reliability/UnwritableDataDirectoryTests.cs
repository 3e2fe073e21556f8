using Engine;
using Engine.Testing;
using Quorvel.Scenes;

namespace Game.Tests.Reliability;

/// <summary>A data directory in which nothing can be written: the game runs, and says once that it keeps nothing.</summary>
public sealed class UnwritableDataDirectoryTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-readonly-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_menu_shows_a_banner_and_the_log_says_it_once()
    {
        using var readOnly = new ReadOnlyDirectory(dir);
        Skip.If(readOnly.unavailable != null, readOnly.unavailable);
        using (var game = new GameDriver(dir))
        {
            game.prefs.SetInt("CONSENTTAKEN", 1);
            game.Load("Menu");
            game.Step(3);
            Assert.True(game.Find<Text>("Not Saving Text").gameObject.activeInHierarchy);
            Assert.Equal(MenuScene.NotSavingText, game.Find<Text>("Not Saving Text").text);
            // The banner keeps to the menu's column of buttons, clear of the tagline above and the points below.
            var banner = game.scene.Find("Not Saving Banner")!.GetComponent<RectTransform>()!.rect;
            var column = game.scene.Find("Buttons")!.GetComponent<RectTransform>()!.rect;
            Assert.InRange(banner.x, column.x, column.xMax);
            Assert.InRange(banner.xMax, column.x, column.xMax);
            Assert.True(banner.y >= game.scene.Find("Total Points Box")!.GetComponent<RectTransform>()!.rect.yMax, $"{banner} overlaps the points");
            Assert.True(banner.yMax <= game.scene.Find("Tagline")!.GetComponent<RectTransform>()!.rect.y, $"{banner} overlaps the tagline");

            // A change and a level later the banner is back in the menu, and the log has not said it again.
            game.prefs.SetFloat("SOUND", 0.3f);
            game.StartLevel();
            game.prefs.Flush();
            game.Load("Menu");
            game.Step();
            Assert.True(game.Find<Text>("Not Saving Text").gameObject.activeInHierarchy);
            var said = Assert.Single(game.log.lines, l => l.text.Contains("cannot be written to"));
            Assert.Equal(LogLevel.Error, said.level);
            Assert.Contains(dir, said.text);
            Assert.Single(game.log.lines, l => l.text.StartsWith("Preferences could not be saved"));
        }
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_writable_data_directory_shows_no_banner()
    {
        using var game = new GameDriver(dir);
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step();
        Assert.Null(game.scene.Find("Not Saving Banner"));
        Assert.DoesNotContain(game.log.lines, l => l.text.Contains("cannot be written to"));
    }
}
