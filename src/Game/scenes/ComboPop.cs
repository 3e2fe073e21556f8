using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// A door's combo label on its pill: whenever the door writes a new count it pops in, stays about a
/// second and fades out. The text itself stays as the door wrote it.
/// </summary>
public sealed class ComboPop : Component
{
    public const float PopSeconds = 0.2f;
    public const float HoldSeconds = 0.9f;
    public const float FadeSeconds = 0.35f;

    public Text? label;
    public UIImage? pill;
    string? shown;
    float age = float.MaxValue;
    Color labelColor, pillColor;

    protected override void Awake()
    {
        if (label != null) labelColor = label.color;
        if (pill != null) pillColor = pill.color;
        Apply(0f);
    }

    protected override void LateUpdate()
    {
        if (label == null) return;
        if (!ReferenceEquals(label.text, shown))
        {
            shown = label.text;
            age = string.IsNullOrEmpty(shown) ? float.MaxValue : 0f;
        }
        else if (age != float.MaxValue) age += time.deltaTime;

        float alpha = age < PopSeconds + HoldSeconds ? 1f
            : age < PopSeconds + HoldSeconds + FadeSeconds ? 1f - (age - PopSeconds - HoldSeconds) / FadeSeconds
            : 0f;
        Apply(alpha);
        float s = age < PopSeconds ? Eases.OutBack(age / PopSeconds) : 1f;
        transform.localScale = new Vector3(s, s, 1);
    }

    void Apply(float alpha)
    {
        if (label != null) label.color = labelColor with { a = labelColor.a * alpha };
        if (pill != null) pill.color = pillColor with { a = pillColor.a * alpha };
    }
}
