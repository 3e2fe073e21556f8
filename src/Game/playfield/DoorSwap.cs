using Engine;

namespace Quorvel;

/// <summary>
/// Every <see cref="swapTime"/> seconds of play two doors chosen at random trade places, so the
/// kinds the player has learnt move along the train. The door-freeze power-up holds it for a while.
/// </summary>
public sealed class DoorSwap : Component
{
    public Door[] doors = Array.Empty<Door>();
    [Inject] SignalBus _signalBus = null!;
    bool gameStarted;
    int swapCountDown;
    float swapTime;
    bool canSwap = true;

    public float currentSwapTime => swapTime;
    public bool isFrozen => !canSwap;
    public bool isRunning => gameStarted;

    protected override void Start()
    {
        if (doors.Length < 2) log.Error("Door swapping needs at least two doors; it is switched off.");
        _signalBus.Subscribe<GameStartedSignal>(() => SetGameState(true));
        _signalBus.Subscribe<TimerFinishedSignal>(() => SetGameState(false));
    }

    public void SetGameState(bool state)
    {
        if (state)
        {
            InvokeRepeating(nameof(CheckToSwap), 1f, 1f);
            gameStarted = true;
        }
        else
        {
            CancelInvoke(nameof(CheckToSwap));
            gameStarted = false;
        }
    }

    /// <summary>Sets the seconds between swaps; -1 (no swapping) is kept as 999.</summary>
    public void SetSwapTime(float time) => swapTime = time == -1f ? 999f : time;

    public void CheckToSwap()
    {
        if (!gameStarted) return;
        swapCountDown += 1;
        if (swapCountDown % swapTime == 0) RandomSwap();
    }

    public void RandomSwap()
    {
        if (!canSwap || doors.Length < 2) return;
        _signalBus.Fire<DoorSwapSignal>();
        int a = random.Range(0, doors.Length);
        int b;
        do b = random.Range(0, doors.Length); while (b == a);
        var noted = doors[a].transform.position;
        doors[a].transform.position = doors[b].transform.position;
        doors[b].transform.position = noted;
    }

    public void PauseSwap(bool state)
    {
        log.Info("PauseSwap");
        canSwap = !state;
    }
}
