using Engine;

namespace Quorvel.Scenes;

/// <summary>Puts the ad component into a scene; the first copy of the run stays, later ones remove themselves.</summary>
public static class Ads
{
    public static void AddTo(Scene scene)
    {
        var settings = scene.runtime.globalContainer!.Resolve<GameSettings>();
        var ads = scene.CreateObject("Ads").AddComponent<AdsInitialize>();
        ads.gameIdAndroid = settings.adGameIdAndroid;
        ads.gameIdIphone = settings.adGameIdIphone;
        ads.testMode = settings.adTestMode;
    }
}
