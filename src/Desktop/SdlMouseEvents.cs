using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// SDL's mouse events, caught as SDL queues them. MonoGame only offers the mouse as a state read once
/// a frame, which misses a press and release that both fall between two frames (a quick tap on a
/// trackpad); the engine wants both. SDL also turns the first finger on a touch screen into these events.
/// Uses the SDL library MonoGame ships and has loaded; where it cannot be found the host polls instead.
/// </summary>
public sealed class SdlMouseEvents : IDisposable
{
    public enum Kind { Move, Press, Release }
    public readonly record struct MouseEvent(Kind kind, int x, int y);

    const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void EventWatch(IntPtr filter, IntPtr userdata);

    readonly object gate = new();
    // Room for more events than a frame gets, so that neither list grows in play; taken over by
    // index, as the list's own ways of adding many or walking them are compiled at their first use.
    public const int RoomForEvents = 256;
    readonly List<MouseEvent> queue = new(RoomForEvents);
    readonly EventFilter filter; // kept alive as long as SDL may call it
    readonly IntPtr filterPointer;
    readonly EventWatch remove;
    bool heard;

    SdlMouseEvents(EventWatch add, EventWatch remove)
    {
        this.remove = remove;
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        add(filterPointer, IntPtr.Zero);
    }

    /// <summary>True once SDL has delivered an event here, so the events can be trusted over polling.</summary>
    public bool live
    {
        get { lock (gate) return heard; }
    }

    public static SdlMouseEvents? TryStart() =>
        SdlLibrary.Export("SDL_AddEventWatch") is IntPtr add && SdlLibrary.Export("SDL_DelEventWatch") is IntPtr del
            ? new SdlMouseEvents(Marshal.GetDelegateForFunctionPointer<EventWatch>(add), Marshal.GetDelegateForFunctionPointer<EventWatch>(del))
            : null;

    int OnEvent(IntPtr userdata, IntPtr e)
    {
        // SDL_MouseMotionEvent and SDL_MouseButtonEvent both hold x and y at bytes 20 and 24;
        // the button's number is byte 16 of SDL_MouseButtonEvent.
        uint type = (uint)Marshal.ReadInt32(e);
        Kind kind;
        switch (type)
        {
            case MouseMotion: kind = Kind.Move; break;
            case MouseButtonDown when Marshal.ReadByte(e, 16) == LeftButton: kind = Kind.Press; break;
            case MouseButtonUp when Marshal.ReadByte(e, 16) == LeftButton: kind = Kind.Release; break;
            default: return 1;
        }
        var ev = new MouseEvent(kind, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        lock (gate)
        {
            heard = true;
            queue.Add(ev);
        }
        return 1;
    }

    public void Drain(List<MouseEvent> into)
    {
        lock (gate)
        {
            for (int i = 0; i < queue.Count; i++) into.Add(queue[i]);
            queue.Clear();
        }
    }

    public void Dispose() => remove(filterPointer, IntPtr.Zero);
}
