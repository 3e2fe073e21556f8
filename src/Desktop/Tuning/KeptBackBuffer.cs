using System.Runtime.InteropServices;

namespace Desktop.Tuning;

/// <summary>
/// Whether the window's back buffer still holds the last frame after it is presented, so that a frame
/// need only draw what changed (<see cref="Painter"/>). OpenGL promises that only for a window whose
/// buffers swap by copying (GLX_OML_swap_method's GLX_SWAP_COPY_OML); a window that may exchange or
/// discard them is drawn whole every frame.
///
/// Asking for such a window is worth it where every pixel costs: an X server without direct rendering
/// (Xvfb, a remote or virtual display) gets Mesa's software renderer, which presents by copying the
/// back buffer anyway and offers windows that say so. Elsewhere (a GPU, another system, a display
/// that is not X) the window is left as SDL chooses it and every frame is drawn whole.
/// </summary>
public static unsafe class KeptBackBuffer
{
    static readonly TuningSwitch tuning = new(nameof(KeptBackBuffer));

    const int GLX_DOUBLEBUFFER = 5, GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10, GLX_DEPTH_SIZE = 12;
    const int GLX_CONFIG_CAVEAT = 0x20, GLX_NONE = 0x8000, GLX_VISUAL_ID = 0x800B, GLX_SAMPLE_BUFFERS = 100000;
    const int GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_FBCONFIG_ID = 0x8013;
    const int GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;
    const int GLX_SWAP_METHOD_OML = 0x8060, GLX_SWAP_COPY_OML = 0x8062;
    const long VisualIDMask = 1;

    static IntPtr askedOn;

    // The few X calls made here, through plain function pointers: nothing to marshal, so nothing is
    // compiled for them at start-up. A library or function that is missing leaves its pointer null.
    // Loaded on first use, on the worker that asks the X server (not on the main thread at start).
    static class X11
    {
        static readonly IntPtr library = Load("libX11.so.6");
        public static readonly delegate* unmanaged<byte*, IntPtr> OpenDisplay = (delegate* unmanaged<byte*, IntPtr>)Export(library, "XOpenDisplay");
        public static readonly delegate* unmanaged<IntPtr, int> CloseDisplay = (delegate* unmanaged<IntPtr, int>)Export(library, "XCloseDisplay");
        public static readonly delegate* unmanaged<IntPtr, int> DefaultScreen = (delegate* unmanaged<IntPtr, int>)Export(library, "XDefaultScreen");
        public static readonly delegate* unmanaged<IntPtr, int, int> DefaultDepth = (delegate* unmanaged<IntPtr, int, int>)Export(library, "XDefaultDepth");
        public static readonly delegate* unmanaged<void*, int> Free = (delegate* unmanaged<void*, int>)Export(library, "XFree");
        public static readonly delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> QueryExtension =
            (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)Export(library, "XQueryExtension");
        public static readonly delegate* unmanaged<IntPtr, long, XVisualInfo*, int*, XVisualInfo*> GetVisualInfo =
            (delegate* unmanaged<IntPtr, long, XVisualInfo*, int*, XVisualInfo*>)Export(library, "XGetVisualInfo");
    }

    static Task<int?> asked = Task.FromResult<int?>(null);

    /// <summary>
    /// At start, on a worker: on an X display without direct rendering, finds a window visual whose
    /// buffers swap by copying, of the screen's depth, for <see cref="BeforeTheGLWindow"/> to ask SDL
    /// for. Finds none where there is none. The X server's own list of GLX configurations says which
    /// visuals those are (one request; asking the client library would load the GL driver first).
    /// </summary>
    public static void StartAsking()
    {
        if (tuning.on) asked = Task.Run(FindCopyingVisual);
    }

    /// <summary>
    /// As the GL device, and with it the window SDL draws into, is about to be made (on the frame
    /// thread, which makes every SDL call): hints SDL to the visual <see cref="StartAsking"/> found.
    /// </summary>
    public static void BeforeTheGLWindow()
    {
        if (asked.Result is not int visual) return;
        asked = Task.FromResult<int?>(null);
        if (SdlLibrary.Export("SDL_SetHint") is not IntPtr address)
        {
            tuning.DoesNothing("SDL has no SDL_SetHint");
            return;
        }
        var setHint = (delegate* unmanaged<byte*, byte*, int>)address;
        var id = System.Text.Encoding.ASCII.GetBytes(visual.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\0");
        fixed (byte* name = "SDL_VIDEO_X11_WINDOW_VISUALID\0"u8, value = id) setHint(name, value);
    }

    static int? FindCopyingVisual()
    {
        try
        {
            var (visual, why) = CopyingVisualOfThisDisplay();
            if (why != null) tuning.DoesNothing(why);
            return visual;
        }
        catch (Exception e)
        {
            tuning.DoesNothing($"{e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The visual, or why there is none.</summary>
    static (int? visual, string? why) CopyingVisualOfThisDisplay()
    {
        if (!OperatingSystem.IsLinux()) return (null, "not Linux");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return (null, "no X display (DISPLAY is not set)");
        if (X11.OpenDisplay == null || X11.CloseDisplay == null || X11.QueryExtension == null || X11.DefaultScreen == null || X11.DefaultDepth == null
            || X11.GetVisualInfo == null || X11.Free == null) return (null, "libX11.so.6 is not there");
        var display = X11.OpenDisplay(null);
        if (display == IntPtr.Zero) return (null, "the X display cannot be opened");
        // The connection stays open until the window closes: closed before SDL opened its own, it
        // held up the making of the window.
        askedOn = display;
        if (HasExtension(display, "DRI3\0"u8) || HasExtension(display, "DRI2\0"u8)) return (null, "the X server renders directly (a GPU)");
        if (CopyingVisual(display) is not int visual) return (null, "the X server offers no window that swaps by copying");
        return (visual, null);
    }

    /// <summary>Closes the X connection <see cref="StartAsking"/> asked on; called once the window is gone.</summary>
    public static void CloseConnection()
    {
        if (askedOn == IntPtr.Zero) return;
        X11.CloseDisplay(askedOn);
        askedOn = IntPtr.Zero;
    }

    static bool HasExtension(IntPtr display, ReadOnlySpan<byte> name)
    {
        int opcode, firstEvent, firstError;
        fixed (byte* n = name) return X11.QueryExtension(display, n, &opcode, &firstEvent, &firstError) != 0;
    }

    /// <summary>The first double-buffered RGB window configuration with a depth buffer that swaps by copying, on a visual of the screen's depth.</summary>
    static int? CopyingVisual(IntPtr display)
    {
        var xcb = Load("libX11-xcb.so.1");
        var glx = Load("libxcb-glx.so.0");
        var connectionOf = (delegate* unmanaged<IntPtr, IntPtr>)Export(xcb, "XGetXCBConnection");
        var ask = (delegate* unmanaged<IntPtr, uint, uint>)Export(glx, "xcb_glx_get_fb_configs");
        var answer = (delegate* unmanaged<IntPtr, uint, IntPtr, int*>)Export(glx, "xcb_glx_get_fb_configs_reply");
        if (connectionOf == null || ask == null || answer == null) return null;
        int screen = X11.DefaultScreen(display), depth = X11.DefaultDepth(display, screen);
        var connection = connectionOf(display);
        int* reply = answer(connection, ask(connection, (uint)screen), IntPtr.Zero);
        if (reply == null) return null;
        try
        {
            // The reply: the number of configurations and of properties a configuration in its third and
            // fourth words, then from the ninth each configuration's properties as (attribute, value) pairs.
            int configs = reply[2], properties = reply[3];
            for (int c = 0; c < configs; c++)
            {
                int* pairs = reply + 8 + c * properties * 2;
                int Value(int attribute)
                {
                    for (int p = 0; p < properties; p++)
                        if (pairs[2 * p] == attribute) return pairs[2 * p + 1];
                    return 0;
                }
                if (Value(GLX_SWAP_METHOD_OML) != GLX_SWAP_COPY_OML || Value(GLX_DOUBLEBUFFER) != 1 || Value(GLX_CONFIG_CAVEAT) != GLX_NONE
                    || (Value(GLX_RENDER_TYPE) & GLX_RGBA_BIT) == 0 || (Value(GLX_DRAWABLE_TYPE) & GLX_WINDOW_BIT) == 0
                    || Value(GLX_RED_SIZE) != 8 || Value(GLX_GREEN_SIZE) != 8 || Value(GLX_BLUE_SIZE) != 8 || Value(GLX_DEPTH_SIZE) < 24
                    || Value(GLX_SAMPLE_BUFFERS) != 0) continue;
                int visual = Value(GLX_VISUAL_ID);
                // A visual of another depth than the screen's would be converted at every present.
                if (visual != 0 && VisualDepth(display, visual) == depth) return visual;
            }
            return null;
        }
        finally { NativeMemory.Free(reply); }
    }

    static int VisualDepth(IntPtr display, int visual)
    {
        var wanted = new XVisualInfo { visualid = (nuint)visual };
        int count;
        var info = X11.GetVisualInfo(display, VisualIDMask, &wanted, &count);
        if (info == null) return 0;
        int depth = count > 0 ? info->depth : 0;
        X11.Free(info);
        return depth;
    }

    /// <summary>Once the window's GL context is current: whether its buffers swap by copying.</summary>
    public static bool IsKept()
    {
        if (!tuning.on) return false;
        if (Copies() is not bool copies)
        {
            tuning.DoesNothing("the window's GL context is not GLX's");
            return false;
        }
        if (!copies) tuning.DoesNothing("the window's buffers do not swap by copying");
        return copies;
    }

    /// <summary>Whether the current GLX drawable swaps by copying; null where there is none or GLX cannot be asked.</summary>
    static bool? Copies()
    {
        if (X11.DefaultScreen == null || X11.Free == null) return null;
        var gl = Load("libGL.so.1");
        var currentDisplay = (delegate* unmanaged<IntPtr>)Export(gl, "glXGetCurrentDisplay");
        var currentDrawable = (delegate* unmanaged<IntPtr>)Export(gl, "glXGetCurrentDrawable");
        var queryDrawable = (delegate* unmanaged<IntPtr, IntPtr, int, uint*, void>)Export(gl, "glXQueryDrawable");
        var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)Export(gl, "glXChooseFBConfig");
        var configValue = (delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)Export(gl, "glXGetFBConfigAttrib");
        if (currentDisplay == null || currentDrawable == null || queryDrawable == null || chooseConfig == null || configValue == null) return null;
        var display = currentDisplay();
        var drawable = currentDrawable();
        if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
        uint id;
        queryDrawable(display, drawable, GLX_FBCONFIG_ID, &id);
        int* wanted = stackalloc int[] { GLX_FBCONFIG_ID, (int)id, 0 };
        int count, method;
        var configs = chooseConfig(display, X11.DefaultScreen(display), wanted, &count);
        if (configs == null) return null;
        bool copies = count > 0 && configValue(display, configs[0], GLX_SWAP_METHOD_OML, &method) == 0 && method == GLX_SWAP_COPY_OML;
        X11.Free(configs);
        return copies;
    }

    static IntPtr Load(string library) => NativeLibrary.TryLoad(library, out var handle) ? handle : IntPtr.Zero;

    static IntPtr Export(IntPtr library, string name) =>
        library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;

    [StructLayout(LayoutKind.Sequential)]
    struct XVisualInfo
    {
        public IntPtr visual;
        public nuint visualid;
        public int screen, depth, @class;
        public nuint redMask, greenMask, blueMask;
        public int colormapSize, bitsPerRgb;
    }
}
