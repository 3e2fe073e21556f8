using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Whether the window's back buffer still holds the last frame after it is presented, so that a frame
/// need only draw what changed (<see cref="Painter"/>). OpenGL promises that only for a window whose
/// buffers swap by copying (GLX_OML_swap_method's GLX_SWAP_COPY_OML); a window that may exchange or
/// discard them is drawn whole every frame.
///
/// Asking for such a window is worth it where every pixel costs: an X server without direct rendering
/// (Xvfb, a remote or virtual display) gets Mesa's software renderer, which presents by copying the
/// back buffer anyway and offers windows that say so. Elsewhere (a GPU) the window is left as SDL
/// chooses it.
/// </summary>
static class KeptBackBuffer
{
    const int GLX_DOUBLEBUFFER = 5, GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10, GLX_DEPTH_SIZE = 12;
    const int GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_X_RENDERABLE = 0x8012, GLX_FBCONFIG_ID = 0x8013;
    const int GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;
    const int GLX_SWAP_METHOD_OML = 0x8060, GLX_SWAP_COPY_OML = 0x8062;
    const string Gl = "libGL.so.1", X11 = "libX11.so.6";

    /// <summary>
    /// Before the window is made (in the game's constructor): on an X display without direct
    /// rendering, asks SDL for a window visual whose buffers swap by copying, of the screen's depth.
    /// Does nothing where there is none. It loads the GL driver to ask, so it runs beside other start-up work.
    /// </summary>
    public static void AskForCopyingWindow()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return;
            if (XQueryExtension(display, "DRI3", out _, out _, out _) || XQueryExtension(display, "DRI2", out _, out _, out _))
            {
                XCloseDisplay(display);
                return;
            }
            if (CopyingVisual(display) is long visual && SdlLibrary.Export("SDL_SetHint") is IntPtr setHint)
                Marshal.GetDelegateForFunctionPointer<SetHint>(setHint)("SDL_VIDEO_X11_WINDOW_VISUALID", visual.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Closing this connection now would unload the GL driver it loaded, only for the window to load it again.
            asking = display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The connection that asked, kept until the window's own GL context holds the driver.
    static IntPtr asking;

    static long? CopyingVisual(IntPtr display)
    {
        int screen = XDefaultScreen(display), depth = XDefaultDepth(display, screen);
        int[] wanted =
        [
            GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1,
            GLX_RED_SIZE, 8, GLX_GREEN_SIZE, 8, GLX_BLUE_SIZE, 8, GLX_DEPTH_SIZE, 24, GLX_SWAP_METHOD_OML, GLX_SWAP_COPY_OML, 0,
        ];
        var configs = glXChooseFBConfig(display, screen, wanted, out int count);
        if (configs == IntPtr.Zero) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var info = glXGetVisualFromFBConfig(display, Marshal.ReadIntPtr(configs, i * IntPtr.Size));
                if (info == IntPtr.Zero) continue;
                var visual = Marshal.PtrToStructure<XVisualInfo>(info);
                XFree(info);
                // A visual of another depth than the screen's would be converted at every present.
                if (visual.depth == depth) return (long)visual.visualid;
            }
            return null;
        }
        finally { XFree(configs); }
    }

    /// <summary>Once the window's GL context is current: whether its buffers swap by copying.</summary>
    public static bool IsKept()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (asking != IntPtr.Zero) XCloseDisplay(asking);
            asking = IntPtr.Zero;
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return false;
            glXQueryDrawable(display, drawable, GLX_FBCONFIG_ID, out uint id);
            int[] wanted = [GLX_FBCONFIG_ID, (int)id, 0];
            var configs = glXChooseFBConfig(display, XDefaultScreen(display), wanted, out int count);
            if (configs == IntPtr.Zero) return false;
            try
            {
                return count > 0 && glXGetFBConfigAttrib(display, Marshal.ReadIntPtr(configs), GLX_SWAP_METHOD_OML, out int method) == 0
                    && method == GLX_SWAP_COPY_OML;
            }
            finally { XFree(configs); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XVisualInfo
    {
        public IntPtr visual;
        public nuint visualid;
        public int screen, depth, @class;
        public nuint redMask, greenMask, blueMask;
        public int colormapSize, bitsPerRgb;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int SetHint([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] static extern int XDefaultDepth(IntPtr display, int screen);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Gl)] static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
    [DllImport(Gl)] static extern IntPtr glXGetVisualFromFBConfig(IntPtr display, IntPtr config);
    [DllImport(Gl)] static extern int glXGetFBConfigAttrib(IntPtr display, IntPtr config, int attribute, out int value);
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] static extern void glXQueryDrawable(IntPtr display, IntPtr drawable, int attribute, out uint value);
}
