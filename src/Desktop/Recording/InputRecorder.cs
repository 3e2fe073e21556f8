using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Desktop.Recording;

/// <summary>
/// Writes a recording (format in InputRecording.cs) while the game runs. The frame thread formats each
/// frame's line into a byte buffer without allocating; every half second the filled buffer goes to
/// a writer thread, which appends it to the file, so the frame never waits on the disk. A game
/// killed at any moment leaves the file readable up to the last buffer written.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    const int FlushEveryFrames = 30;
    const int BufferSize = 64 * 1024;

    static readonly byte[][] keyNames = Enum.GetValues<Key>().Select(k => Encoding.ASCII.GetBytes(" k " + k)).ToArray();

    readonly FileStream file;
    readonly Thread writer;
    readonly object gate = new();
    readonly Log log;
    InputEvent[] events = new InputEvent[64];
    int eventCount;
    byte[] filling = new byte[BufferSize];
    int filled;
    byte[]? spare = new byte[BufferSize];
    byte[]? handedOver;
    int handedOverLength;
    bool stopping;
    bool failed;
    float lastStep = float.NaN;
    int lastFlushFrame;

    /// <summary>The frame being stepped; a back-end answer heard now belongs to it.</summary>
    public int currentFrame { get; private set; }

    /// <summary>Masks typed characters while true: what goes into a password field is never written.</summary>
    public Func<bool>? typingSecret { get; set; }

    public InputRecorder(string path, RecordingHeader header, Log log)
    {
        this.log = log;
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var head = Encoding.UTF8.GetBytes(InputRecording.HeaderText(header));
        file.Write(head);
        file.Flush();
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Recording writer" };
        writer.Start();
    }

    public void Note(InputEvent e)
    {
        if (e.kind == InputKind.Type && typingSecret?.Invoke() == true) e = e with { code = '*' };
        // Only the last position between two other events reaches the game.
        if (e.kind == InputKind.Move && eventCount > 0 && events[eventCount - 1].kind == InputKind.Move)
        {
            events[eventCount - 1] = e;
            return;
        }
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = e;
    }

    /// <summary>
    /// Ends the input of <paramref name="frame"/>, about to be stepped by <paramref name="step"/> seconds;
    /// <paramref name="previousDrawn"/> is false when the window stepped the frame before without drawing it.
    /// </summary>
    public void BeginStep(int frame, float step, bool previousDrawn = true)
    {
        currentFrame = frame;
        bool flushDue = frame - lastFlushFrame >= FlushEveryFrames;
        if (eventCount > 0 || step != lastStep || flushDue || !previousDrawn) WriteFrame(frame, step, previousDrawn);
        eventCount = 0;
        // Should the writer still be busy, the next frame tries again.
        if (flushDue && HandOver(wait: false)) lastFlushFrame = frame;
    }

    void WriteFrame(int frame, float step, bool previousDrawn)
    {
        Reserve(64 + eventCount * 40);
        Int(frame);
        Byte(' ');
        Float(step);
        if (!previousDrawn) Bytes(" u"u8);
        for (int i = 0; i < eventCount; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case InputKind.Move: Bytes(" m "u8); Float(e.x); Byte(' '); Float(e.y); break;
                case InputKind.Press: Bytes(" p"u8); break;
                case InputKind.Release: Bytes(" r"u8); break;
                case InputKind.Wheel: Bytes(" w "u8); Float(e.x); break;
                case InputKind.Key: Bytes(keyNames[e.code]); break;
                case InputKind.Focus: Bytes(e.code != 0 ? " f 1"u8 : " f 0"u8); break;
                case InputKind.Type:
                    Bytes(" t "u8);
                    Utf8Formatter.TryFormat(e.code, filling.AsSpan(filled), out int n, new System.Buffers.StandardFormat('x'));
                    filled += n;
                    break;
            }
        }
        Byte('\n');
        lastStep = step;
    }

    /// <summary>A back-end call's answer, heard on <see cref="currentFrame"/>.</summary>
    public void Answer(int call, bool ok, string payload, int errorCode = 0)
    {
        string clean = payload.ReplaceLineEndings(" ");
        string line = ok
            ? string.Create(CultureInfo.InvariantCulture, $"a {currentFrame} {call} ok{(clean.Length > 0 ? " " : "")}{clean}\n")
            : string.Create(CultureInfo.InvariantCulture, $"a {currentFrame} {call} error {errorCode} {clean}\n");
        var bytes = Encoding.UTF8.GetBytes(line);
        Reserve(bytes.Length);
        Bytes(bytes);
    }

    void Reserve(int bytes)
    {
        if (filled + bytes > filling.Length) Array.Resize(ref filling, Math.Max(filling.Length * 2, filled + bytes));
    }

    void Byte(char c) => filling[filled++] = (byte)c;

    void Bytes(ReadOnlySpan<byte> b)
    {
        b.CopyTo(filling.AsSpan(filled));
        filled += b.Length;
    }

    void Int(int v)
    {
        v.TryFormat(filling.AsSpan(filled), out int n, default, CultureInfo.InvariantCulture);
        filled += n;
    }

    // The shortest text that reads back as the same float.
    void Float(float v)
    {
        v.TryFormat(filling.AsSpan(filled), out int n, default, CultureInfo.InvariantCulture);
        filled += n;
    }

    /// <summary>Gives the filled buffer to the writer; without <paramref name="wait"/> it keeps filling when the writer is still busy.</summary>
    bool HandOver(bool wait)
    {
        if (filled == 0) return true;
        lock (gate)
        {
            while (spare == null)
            {
                if (!wait) return false;
                Monitor.Wait(gate);
            }
            handedOver = filling;
            handedOverLength = filled;
            filling = spare;
            spare = null;
            filled = 0;
            Monitor.PulseAll(gate);
        }
        return true;
    }

    void WriteLoop()
    {
        while (true)
        {
            byte[] buffer;
            int length;
            lock (gate)
            {
                while (handedOver == null && !stopping) Monitor.Wait(gate);
                if (handedOver == null) return;
                buffer = handedOver;
                length = handedOverLength;
                handedOver = null;
            }
            if (!failed)
            {
                try { file.Write(buffer, 0, length); }
                catch (IOException e)
                {
                    failed = true;
                    log.Error($"The recording could not be written: {e.Message}");
                }
            }
            lock (gate)
            {
                spare = buffer;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Writes the end line after the last frame and waits until everything is in the file.</summary>
    public void Dispose()
    {
        var end = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"end {currentFrame}\n"));
        Reserve(end.Length);
        Bytes(end);
        HandOver(wait: true);
        lock (gate)
        {
            while (handedOver != null) Monitor.Wait(gate);
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        file.Dispose();
    }
}
