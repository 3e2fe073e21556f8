using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Desktop.Recording;

/// <summary>
/// Keeps a watched replay's last frame on screen until the player presses a key or clicks in the
/// window. Both are caught as events, so a quick tap between two frames still counts.
/// </summary>
public sealed class LastFrameHold : IDisposable
{
    readonly GameWindow window;
    readonly SdlMouseEvents? mouse = SdlMouseEvents.TryStart();
    readonly List<SdlMouseEvents.MouseEvent> events = new();
    bool keyPressed;

    public LastFrameHold(GameWindow window)
    {
        this.window = window;
        window.KeyDown += OnKeyDown;
        window.Title = "Quorvel: replay finished, press a key to close";
    }

    void OnKeyDown(object? sender, InputKeyEventArgs e) => keyPressed = true;

    /// <summary>Whether a key or a click has come since the hold began.</summary>
    public bool dismissed
    {
        get
        {
            mouse?.Drain(events);
            bool clicked = events.Exists(e => e.kind == SdlMouseEvents.Kind.Press);
            events.Clear();
            return keyPressed || clicked;
        }
    }

    public void Dispose()
    {
        window.KeyDown -= OnKeyDown;
        mouse?.Dispose();
    }
}
