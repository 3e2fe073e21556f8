namespace Quorvel;

/// <summary>Per-build and per-machine settings the game's scenes read; the host fills them from its settings.</summary>
public sealed record GameSettings
{
    /// <summary>Where the menu's link button leads.</summary>
    public string linkUrl { get; init; } = "https://quorvel.example.org/";
    /// <summary>The ad service's identifier of this game on Android and on iPhone.</summary>
    public string adGameIdAndroid { get; init; } = "quorvel-android";
    public string adGameIdIphone { get; init; } = "quorvel-iphone";
    public bool adTestMode { get; init; } = true;
}
