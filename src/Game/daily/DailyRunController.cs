using System.Numerics;
using Engine;

namespace Quorvel;

/// <summary>
/// Runs a daily level as a run: seeds the level with the day's seed, steps it 1/60 s a frame, and
/// either notes each frame's input (a player's run) or puts a run's input in, frame by frame, in
/// place of the host's (a run watched or checked). Counts the right and the wrong drops, and notes
/// the frame on which the level ends; the score is right drops minus wrong ones.
/// </summary>
public sealed class DailyRunController : Component
{
    public DailyChallenge challenge = null!;
    /// <summary>The run to play; null: the player plays and the run is recorded.</summary>
    public DailyRun? playing;
    /// <summary>Called once, on the frame the level ends.</summary>
    public Action<DailyRunController>? ended;
    /// <summary>Called when the host's Escape comes during a played run (which takes no other input from the host).</summary>
    public Action? escaped;

    [Inject] SignalBus _signalBus = null!;

    DailyRunRecorder? recorder;
    int nextFrame;
    Vector2 pointer;

    public int frame { get; private set; }
    public int rightDrops { get; private set; }
    public int wrongDrops { get; private set; }
    public int score => rightDrops - wrongDrops;
    /// <summary>The frame the level ended on; 0 while it runs.</summary>
    public int endFrame { get; private set; }
    public bool finished => endFrame > 0;
    /// <summary>A played run whose input is over before its level ended.</summary>
    public bool runOut => playing != null && !finished && frame >= playing.lastFrame;

    /// <summary>The recorded run once the level has ended; null while it runs, for a played run, or when it outgrew the bounds.</summary>
    public string? runText { get; private set; }

    protected override void Awake()
    {
        time.fixedStep = DailyRun.FrameTime;
        if (playing == null) recorder = new DailyRunRecorder(challenge);
        input.latching += Feed;
        input.latched += Note;
        _signalBus.Subscribe<CommuterDroppedSignal>(Right);
        _signalBus.Subscribe<WrongDoorPenaltySignal>(Wrong);
        _signalBus.Subscribe<LevelWinSignal>(End);
        _signalBus.Subscribe<LevelLostSignal>(End);
    }

    void Right() { if (!finished) rightDrops++; }
    void Wrong() { if (!finished) wrongDrops++; }

    void End()
    {
        if (finished) return;
        endFrame = frame;
        runText = recorder?.Finish(frame);
        ended?.Invoke(this);
    }

    void Feed(Input input)
    {
        if (playing == null || finished) return;
        if (escaped != null && input.keysPending.Contains(Key.Escape)) escaped();
        // The host's own input has no say in a played run; the pointer stays where the run put it.
        input.DiscardPending();
        input.MovePointer(pointer);
        int next = frame + 1;
        var frames = playing.frames;
        while (nextFrame < frames.Count && frames[nextFrame].frame <= next)
        {
            foreach (var e in frames[nextFrame].events) e.ApplyTo(input);
            nextFrame++;
        }
        pointer = input.mousePosition;
    }

    void Note(Input input)
    {
        if (finished) return;
        frame++;
        recorder?.Note(frame, input);
    }

    protected override void OnDestroy()
    {
        input.latching -= Feed;
        input.latched -= Note;
        time.fixedStep = null;
    }
}
