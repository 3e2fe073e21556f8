using Engine;

namespace Quorvel;

/// <summary>
/// What the two power-ups share: they announce themselves, stay on the platform for their stay
/// time, and when pressed start their effect, hide, and end the effect after the effect time.
///
/// The end of an effect is kept by the scene's <see cref="PowerUpEffects"/>, not by the power-up's
/// own object, because the object goes when its stay time runs out — a pick made just before that
/// must still end its freeze on time.
/// </summary>
public abstract class PowerUp : Component
{
    public float stayTime = 6f;
    public float effectTime = 5f;
    [Inject] SignalBus _signalBus = null!;
    [Inject] PowerUpEffects _effects = null!;
    public float timer;
    bool picked;

    protected abstract int id { get; }

    protected override void Start() => _signalBus.Fire<PowerUpSpawnedSignal>();

    protected override void Update()
    {
        if (timer >= stayTime)
        {
            _signalBus.Fire<PowerUpRemovedSignal>();
            Destroy(gameObject);
            enabled = false;
            return;
        }
        timer += time.deltaTime;
    }

    protected override void OnMouseDown()
    {
        if (picked) return;
        picked = true;
        StartEffect();
        _signalBus.Fire(new PowerUpPickedSignal { id = id });
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.enabled = false;
        if (GetComponent<CircleCollider2D>() is { } circle) circle.enabled = false;
    }

    public void StartEffect()
    {
        Begin();
        _effects.EndAfter(effectTime, EndEffect);
    }

    public void EndEffect() => End();

    protected abstract void Begin();
    protected abstract void End();
}

/// <summary>Freezes the door swapping while its effect lasts.</summary>
public sealed class FreezeSwap : PowerUp
{
    [Inject] DoorSwap _doorSwap = null!;
    protected override int id => 0;
    protected override void Begin() => _doorSwap.PauseSwap(true);
    protected override void End() => _doorSwap.PauseSwap(false);

    public sealed class FreezeSwapFactory : PrefabFactory<FreezeSwap> { }
}

/// <summary>Stops the level clock while its effect lasts (the clock also runs again by itself after 3 s).</summary>
public sealed class FreezeTime : PowerUp
{
    [Inject] TimerController _timerController = null!;
    protected override int id => 1;
    protected override void Begin() => _timerController.PauseTimer(true);
    protected override void End() => _timerController.PauseTimer(false);

    public sealed class FreezeTimeFactory : PrefabFactory<FreezeTime> { }
}

/// <summary>
/// Ends power-up effects on game time, outliving the power-ups themselves. One per level scene,
/// so pending ends go with the level.
/// </summary>
public sealed class PowerUpEffects : Component
{
    readonly List<(double at, Action end)> pending = new();

    public void EndAfter(float seconds, Action end) => pending.Add((time.time + seconds, end));

    protected override void Update()
    {
        double now = time.time;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].at > now) continue;
            var end = pending[i].end;
            pending.RemoveAt(i--);
            end();
        }
    }
}
