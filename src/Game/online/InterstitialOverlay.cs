using System.Numerics;
using Engine;
using Quorvel.Art;
using Quorvel.Scenes;

/// <summary>
/// The full-screen test interstitial: over every scene until the player closes it. As a phone
/// suspends a game under a full-screen ad, the game stands still while it is up (see
/// <see cref="Runtime.suspended"/>), and as a dialog on top it takes all input; scenes still load
/// beneath it, and a level loaded meanwhile starts its countdown once the ad is closed.
/// </summary>
public static class InterstitialOverlay
{
    public const string ObjectName = "Interstitial Ad";
    public const string CloseButtonName = "Close Ad";

    public static void Show(Runtime runtime)
    {
        var existing = runtime.scenes.kept.Find(ObjectName);
        if (existing != null) existing.SetActive(true);
        else runtime.Instantiate(prefab, Vector3.Zero, scene: runtime.scenes.kept);
    }

    static readonly Prefab prefab = new(ObjectName, Build);

    static void Build(GameObject canvas)
    {
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>().sortingOrder = 1000;
        canvas.AddComponent<Panel>().modal = true;
        canvas.AddComponent<SuspendsGame>();
        Ui.Image(canvas, GameArt.WhitePixel, Color.FromHex("#101820"), blocksPointer: true);
        // The dialogs' layout: the picture in the top padding, then the title, then the body.
        var card = Ui.Rect(canvas, "Ad Card", Ui.Center, Vector2.Zero, new Vector2(1100, 640));
        Ui.Image(card, GameArt.RoundedPanel, Color.FromHex("#FFF4D6"), sliced: true);
        Ui.Image(card, "Ad Logo", GameArt.Logo, Ui.Top, new Vector2(0, -Ui.DialogPadding), new Vector2(520, 192));
        Ui.Text(card, "Ad Title", "Test advertisement", 60, Ui.Top, new Vector2(0, -Ui.DialogPadding - 192 - 36), new Vector2(1000, Ui.DialogTitleHeight), bold: true);
        Ui.Text(card, "Ad Body", "Ads like this one pay for the trains. Close it to go on.", 36, Ui.Bottom, new Vector2(0, Ui.DialogPadding), new Vector2(980, 150));
        Ui.Button(canvas, CloseButtonName, "X", Ui.TopRight, new Vector2(-70, -70), new Vector2(100, 100), Ui.Negative, () => canvas.SetActive(false));
    }
}

/// <summary>Suspends the game while its object is shown.</summary>
public sealed class SuspendsGame : Component
{
    protected override void OnEnable() => runtime.suspended = true;
    protected override void OnDisable() => runtime.suspended = false;
}
