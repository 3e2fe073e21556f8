using System.Globalization;
using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// The top of an end panel, read at a glance: the stars (landing one after the other on a win, empty
/// on a loss), one result line, and a bar of the right drops with the wrong ones struck off their end
/// and a mark at the target.
/// </summary>
public sealed class LevelResultView : Component
{
    public const float FirstStarSeconds = 0.4f, StarPitchSeconds = 0.35f, StarLandSeconds = 0.3f;
    public static readonly Color StarColor = Color.FromHex("#F5B700");
    public static readonly Color EmptyStarColor = new(0.8f, 0.82f, 0.86f);

    public UIImage[] stars = [];
    public Text? resultLine;
    /// <summary>The bar's parts: its track (full width), the net drops, the wrong drops after them, the target mark.</summary>
    public RectTransform? track, net, wrong, target;

    public int starsShown { get; private set; }
    int starsEarned;
    float shownFor;

    /// <summary>Fills the view for a level's figures; a won level's stars then land one by one.</summary>
    public void Show(bool won, int right, int wrongDrops, int targetPoints, int earned)
    {
        starsEarned = won ? earned : 0;
        starsShown = 0;
        shownFor = 0;
        foreach (var s in stars)
        {
            s.color = EmptyStarColor;
            s.transform.localScale = Vector3.One;
        }
        if (resultLine != null) resultLine.text = ResultLine(won, right, wrongDrops, targetPoints);
        PlaceBar(right, wrongDrops, targetPoints);
    }

    /// <summary>"Target 5 made: 14 right − 2 wrong = 12", or "Target 9 missed: 6 right − 2 wrong = 4".</summary>
    public static string ResultLine(bool won, int right, int wrongDrops, int targetPoints) =>
        $"Target {N(targetPoints)} {(won ? "made" : "missed")}: {N(right)} right \u2212 {N(wrongDrops)} wrong = {N((long)right - wrongDrops)}";

    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    void PlaceBar(int right, int wrongDrops, int targetPoints)
    {
        if (track == null || net == null || wrong == null || target == null) return;
        float width = track.sizeDelta.X;
        // The scale leaves room past the larger of the right drops and the target.
        float most = MathF.Max(1, MathF.Max(right, targetPoints)) * 1.1f;
        float Span(float points) => width * Math.Clamp(points / most, 0f, 1f);
        int netDrops = Math.Max(0, right - wrongDrops);
        net.sizeDelta = new Vector2(Span(netDrops), net.sizeDelta.Y);
        wrong.anchoredPosition = new Vector2(Span(netDrops), wrong.anchoredPosition.Y);
        wrong.sizeDelta = new Vector2(Span(right) - Span(netDrops), wrong.sizeDelta.Y);
        target.anchoredPosition = new Vector2(Span(Math.Max(0, targetPoints)), target.anchoredPosition.Y);
    }

    protected override void Update()
    {
        if (starsShown >= starsEarned) return;
        shownFor += time.deltaTime;
        for (int i = 0; i < starsEarned && i < stars.Length; i++)
        {
            float t = (shownFor - FirstStarSeconds - i * StarPitchSeconds) / StarLandSeconds;
            if (t <= 0) break;
            var star = stars[i];
            star.color = StarColor;
            float s = t >= 1 ? 1 : 1.8f - 0.8f * Eases.OutBack(t);
            star.transform.localScale = new Vector3(s, s, 1);
            if (t >= 1) starsShown = Math.Max(starsShown, i + 1);
        }
    }
}
