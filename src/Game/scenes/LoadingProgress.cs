using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>Fills the loading bar and runs a little train along it while the city loads.</summary>
public sealed class LoadingProgress : Component
{
    public WorldMapController? map;
    public UIImage? fill;
    public RectTransform? train;

    protected override void LateUpdate()
    {
        if (map == null || map.loadingSince < 0) return;
        float t = Math.Clamp((float)((time.time - map.loadingSince) / WorldMapController.LoadDelay), 0, 1);
        if (fill != null) fill.fillAmount = t;
        if (train != null) train.anchoredPosition = new Vector2(-600 + 1200 * t, 40);
    }
}
