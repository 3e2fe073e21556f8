using Engine;

namespace Desktop;

/// <summary>Where the desktop program meets the game: the scenes it can run and the one it starts with.</summary>
public static class GameSetup
{
    /// <summary>Registers the game's scenes with <paramref name="runtime"/> and returns the name of the first one.</summary>
    public static string Register(Runtime runtime, DesktopSettings settings)
    {
        runtime.scenes.Register(SampleScene.Name, SampleScene.Build);
        return SampleScene.Name;
    }
}
