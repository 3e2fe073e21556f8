using Desktop;
using Quorvel.Art;
using Xunit;

namespace Desktop.Tests;

public class GameSetupTests
{
    [Fact]
    public void Every_cue_is_made_ahead_and_no_music_which_streams()
    {
        var made = GameSetup.SoundsAhead().ToList();

        Assert.Equal(GameSounds.Cues(), made);
        Assert.DoesNotContain(made, clip => clip.isStreamed);
    }
}
