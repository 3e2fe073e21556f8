namespace Desktop.Recording;

/// <summary>Plays a recording back: before each frame, that frame's input and back-end answers; then the frame's recorded step.</summary>
public sealed class Replayer(InputRecording recording, ReplayBackendClient backend)
{
    int next;
    float step = 1f / 60f;

    /// <summary>The last frame of the recording; the replay ends after drawing it.</summary>
    public int lastFrame => recording.lastFrame;

    /// <summary>Whether the recorded run stepped <paramref name="frame"/> without drawing it.</summary>
    public bool Undrawn(int frame) => recording.undrawnFrames.Contains(frame);

    /// <summary>Feeds <paramref name="frame"/>'s input into <paramref name="input"/> and returns its time step.</summary>
    public float Apply(int frame, Engine.Input input)
    {
        backend.Deliver(frame);
        var frames = recording.frames;
        if (next < frames.Count && frames[next].frame == frame)
        {
            var f = frames[next++];
            step = f.step;
            foreach (var e in f.events) e.ApplyTo(input);
        }
        return step;
    }
}
