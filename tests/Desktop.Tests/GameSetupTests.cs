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
    public void OnlyTheFirstScenesMusicIsMadeAhead_with_every_cue(string? scene, bool menu)
    {
        var made = GameSetup.FirstSceneSounds(scene).ToList();

        Assert.Equal(menu, made.Contains(GameSounds.MenuMusic));
        Assert.Equal(!menu, made.Contains(GameSounds.LevelMusic));
        Assert.Equal(GameSounds.Cues(), made.Skip(1));
    }
}
