using Engine;

/// <summary>The train: when the level's time runs out it sets off ("TrainOut").</summary>
public sealed class Train : Component
{
    Animator? trainAnim;
    [Inject] SignalBus _signalBus = null!;

    protected override void Start()
    {
        trainAnim = GetComponent<Animator>();
        _signalBus.Subscribe<TimerFinishedSignal>(TrainLeave);
    }

    public void TrainLeave() => trainAnim?.SetBool("TrainOut", true);
}
