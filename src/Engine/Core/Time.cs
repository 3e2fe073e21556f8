namespace Engine;

/// <summary>
/// The frame clock. Scaled values stop while <see cref="timeScale"/> is 0 and while the game is suspended.
/// A time scale or suspension set during a frame holds for the whole of that frame: the frame a
/// pause lands in passes no game time and the frame a resume lands in passes a whole step, as the
/// frame a pause from the window's focus starts with.
/// </summary>
public sealed class Time
{
    /// <summary>The longest step one frame may take, so a stall does not throw the game forward.</summary>
    public const float maximumDeltaTime = 0.1f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public long frameCount { get; private set; }
    /// <summary>Set through <see cref="Runtime.suspended"/>: scaled time stands still whatever the time scale.</summary>
    public bool suspended
    {
        get;
        internal set
        {
            field = value;
            RescaleFrame();
        }
    }

    public float timeScale
    {
        get;
        set
        {
            field = value < 0 || float.IsNaN(value) ? 0 : value;
            RescaleFrame();
        }
    } = 1f;

    bool inFrame;

    /// <summary>
    /// While set, every frame takes this step whatever the host measured: a run whose input is played
    /// again elsewhere must take the same steps there.
    /// </summary>
    public float? fixedStep { get; set; }

    internal void Advance(float step)
    {
        if (fixedStep is float fixedValue) step = fixedValue;
        if (float.IsNaN(step) || step < 0) step = 0;
        unscaledDeltaTime = Math.Min(step, maximumDeltaTime);
        deltaTime = 0;
        inFrame = true;
        RescaleFrame();
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }

    /// <summary>The frame is over: a time scale set from now on applies from the next frame.</summary>
    internal void EndFrame() => inFrame = false;

    void RescaleFrame()
    {
        if (!inFrame) return;
        float scaled = suspended ? 0 : unscaledDeltaTime * timeScale;
        time += scaled - deltaTime;
        deltaTime = scaled;
    }
}
