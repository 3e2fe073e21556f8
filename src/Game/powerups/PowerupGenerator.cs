using System.Numerics;
using Engine;

namespace Quorvel;

/// <summary>
/// In levels with power-ups, rolls once a second from the start of play whether a power-up appears
/// (a draw from 1 to 499 against <see cref="powerupSpawnChancePerSecond"/>); both kinds are equally likely.
/// </summary>
public sealed class PowerupGenerator : Component
{
    [Inject] CommuterGenerator _commuterGenerator = null!;
    [Inject] FreezeSwap.FreezeSwapFactory _freezeSwapFactory = null!;
    [Inject] FreezeTime.FreezeTimeFactory _freezeTimeFactory = null!;
    [Inject] SignalBus _signalBus = null!;

    /// <summary>Chance of a power-up in one second, in units of 1/499.</summary>
    public float powerupSpawnChancePerSecond = 5f;
    bool powerupAvailable;

    public void SetPowerupAvailable(bool state) => powerupAvailable = state;

    protected override void Start() => _signalBus.Subscribe<GameStartedSignal>(Init);

    public void Init()
    {
        if (!powerupAvailable) return;
        InvokeRepeating(nameof(IncreaseTime), 1f, 1f);
    }

    public void IncreaseTime()
    {
        int roll = random.Range(1, 500);
        // Asked as "chance at least the roll", so a chance that is not a number never spawns.
        if (!(powerupSpawnChancePerSecond >= roll)) return;
        if (random.Range(1, 3) == 1) SpawnFreezeSwap();
        else SpawnFreezeTime();
    }

    public void SpawnFreezeSwap() => Place(_freezeSwapFactory.Create);
    public void SpawnFreezeTime() => Place(_freezeTimeFactory.Create);

    /// <summary>Makes a power-up at a free point of the platform, chosen before it stands there itself.</summary>
    void Place(Func<Component> create)
    {
        var p = _commuterGenerator.FreeSpawnLocation();
        create().transform.position = new Vector3(p.X, p.Y, 0);
    }
}
