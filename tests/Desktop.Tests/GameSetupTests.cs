using Desktop;
using Quorvel.Art;
using Xunit;

namespace Desktop.Tests;

public class GameSetupTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("Menu", true)]
    [InlineData("Location1", false)]
    [InlineData("Location3", false)]
    public void OnlyTheFirstScenesMusicIsMadeAtStart(string? scene, bool menu)
    {
        var made = GameSetup.SoundsMadeAhead(scene).ToList();

        Assert.Equal(menu, made.Contains(GameSounds.MenuMusic));
        Assert.Equal(!menu, made.Contains(GameSounds.LevelMusic));
        // The menu's cues are made with its music; a level makes its own while it is built.
        Assert.Equal(menu, made.Contains(GameSounds.UiClick));
    }
}
