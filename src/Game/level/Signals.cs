// The level's signals. Only PowerUpPickedSignal carries a value and is made for each firing; the
// others are fired with SignalBus.Fire<T>(), one instance a type (the clock's three-seconds-left one
// is made with the clock).

public sealed class TimerFinishedSignal { }
public sealed class GameStartedSignal { }
/// <summary>Declared for completeness; nothing fires or hears it.</summary>
public sealed class CommuterMissedSignal { }
public sealed class ScoreTenMultipleSignal { }
public sealed class CountdownGoSignal { }
public sealed class CountdownTickSignal { }
public sealed class DoorSwapSignal { }

public sealed class PowerUpPickedSignal
{
    /// <summary>0: the door-swap freeze, 1: the clock freeze.</summary>
    public int id;
}

public sealed class PowerUpRemovedSignal { }
public sealed class PowerUpSpawnedSignal { }
public sealed class LevelWinSignal { }
public sealed class LevelLostSignal { }
public sealed class WrongDoorPenaltySignal { }
public sealed class TimerLessThanThreeSignal { }
public sealed class RequiredScoreReachedSignal { }

namespace Quorvel
{
    public sealed class CommuterDroppedSignal { }
}
