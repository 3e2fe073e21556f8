using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// What a door shows of a drop. While a commuter is held over it the whole frame lights, green for a
/// fitting commuter and red for one that does not fit; a wrong drop flashes the frame red and shakes
/// the door, a right one makes it pop; a swap that moves the door makes its frame blink yellow
/// before the door glides (<see cref="DoorGlide"/>). Runs on scaled time, so a paused level keeps still.
/// </summary>
public sealed class DoorFeedback : Component
{
    // Made with the first door (the static constructor makes them so), not in the frame that first lights one.
    static DoorFeedback() { }

    public static readonly Color CorrectGlow = Color.FromHex("#2EE07A");
    public static readonly Color WrongGlow = Color.FromHex("#FF3030");
    public static readonly Color SwapGlow = Color.FromHex("#FFC400");
    /// <summary>Blinks a second while a swap is announced.</summary>
    const float SwapBlinkHz = 5f;
    public const float FlashSeconds = 0.6f;
    public const float PopSeconds = 0.3f;

    public Door? door;
    public SpriteRenderer? glow;
    public DoorGlide? glide;
    /// <summary>The door's pictures that shake and pop (the frame and the sign).</summary>
    public Transform[] moving = Array.Empty<Transform>();
    Vector3[] rest = Array.Empty<Vector3>();
    float flashLeft, popLeft;

    /// <summary>A wrong drop's flash is showing (tests read it).</summary>
    public bool isFlashing => flashLeft > 0;

    protected override void Start()
    {
        rest = new Vector3[moving.Length];
        for (int i = 0; i < moving.Length; i++) rest[i] = moving[i].localScale;
        if (door != null) door.judged += OnJudged;
    }

    protected override void OnDestroy()
    {
        if (door != null) door.judged -= OnJudged;
    }

    void OnJudged(bool correct)
    {
        if (correct) popLeft = PopSeconds;
        else flashLeft = FlashSeconds;
    }

    protected override void LateUpdate()
    {
        if (door == null || glow == null) return;
        float dt = time.deltaTime;
        flashLeft = MathF.Max(0, flashLeft - dt);
        popLeft = MathF.Max(0, popLeft - dt);

        if (flashLeft > 0) Light(WrongGlow, 0.35f + 0.65f * flashLeft / FlashSeconds);
        else if (door.holdsCorrect) Light(CorrectGlow, 1f);
        else if (door.holdsWrong) Light(WrongGlow, 1f);
        else if (glide is { isAnnouncing: true }) Light(SwapGlow, (int)(glide.announced * SwapBlinkHz * 2) % 2 == 0 ? 1f : 0.2f);
        else glow.enabled = false;

        // A wrong drop squeezes the door from side to side, fading out; a right one swells it once.
        float shake = flashLeft > 0 ? 0.09f * MathF.Sin((FlashSeconds - flashLeft) * 45f) * flashLeft / FlashSeconds : 0f;
        float pop = popLeft > 0 ? 0.1f * MathF.Sin(MathF.PI * (1 - popLeft / PopSeconds)) : 0f;
        for (int i = 0; i < moving.Length && i < rest.Length; i++)
            moving[i].localScale = new Vector3(rest[i].X * (1 + pop + shake), rest[i].Y * (1 + pop - shake * 0.5f), rest[i].Z);
    }

    void Light(Color color, float alpha)
    {
        glow!.enabled = true;
        glow.color = color with { a = alpha };
    }
}
