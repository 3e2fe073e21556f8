using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>
/// Plays a level from the keyboard (or a gamepad, which the host turns into the same keys).
/// Tab and Shift+Tab step through the commuters on the platform, nearest the doors first; the arrows
/// move to the nearest commuter that way. A ring marks the chosen one. 1, 2, 3 (or A, S, D) send it to
/// the left, middle or right door, and Space takes the nearest power-up.
///
/// Sending is a short drag made with the pointer itself: a press on the commuter, a few frames of
/// movement to the door and a release there, so the door judges it exactly as it judges a mouse drop.
/// A press of the mouse puts the ring away until a key is used again. Escape is the pause shortcut's,
/// and while a dialog is up it takes the keys, so nothing here moves then.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>Frames the pointer takes from the commuter to the door.</summary>
    public const int DragFrames = 8;

    public CommuterGenerator generator = null!;
    public DoorSwap doorSwap = null!;
    /// <summary>The ring drawn around the chosen commuter.</summary>
    public SpriteRenderer ring = null!;
    /// <summary>The point "nearest" is measured from: in front of the middle door.</summary>
    public Vector2 origin;

    readonly List<Commuter> order = new();
    Commuter? chosen;
    Commuter? dragged;
    Vector2 dragFrom, dragTo;
    int dragFrame;
    bool releaseNext;
    Vector2 lastChosenAt;

    public Commuter? chosenCommuter => chosen;
    public bool sending => dragged != null;

    protected override void Update()
    {
        if (dragged != null) { ContinueDrag(); return; }
        if (releaseNext)
        {
            releaseNext = false;
            input.ReleasePointer();
            return;
        }
        if (input.primaryPressedThisFrame) chosen = null; // the player took the mouse

        if (chosen != null && !IsOnPlatform(chosen)) chosen = Nearest(lastChosenAt);
        var keys = input.keysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Tab: Step(+1); break;
                case Key.BackTab: Step(-1); break;
                case Key.Left: Move(new Vector2(-1, 0)); break;
                case Key.Right: Move(new Vector2(1, 0)); break;
                case Key.Up: Move(new Vector2(0, 1)); break;
                case Key.Down: Move(new Vector2(0, -1)); break;
                case Key.D1 or Key.A: Send(0); return;
                case Key.D2 or Key.S: Send(1); return;
                case Key.D3 or Key.D: Send(2); return;
                case Key.Space: TakePowerUp(); return;
            }
        }
    }

    protected override void LateUpdate()
    {
        bool show = chosen != null && IsOnPlatform(chosen);
        if (ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        if (!show) return;
        var at = chosen!.transform.position;
        ring.transform.position = new Vector3(at.X, at.Y, at.Z);
        lastChosenAt = new Vector2(at.X, at.Y);
    }

    bool IsOnPlatform(Commuter c) => c.gameObject.activeInHierarchy && generator.activeCommuters.Contains(c);

    /// <summary>The commuters on the platform, nearest the doors first.</summary>
    List<Commuter> Ordered()
    {
        order.Clear();
        foreach (var c in generator.activeCommuters)
            if (c.gameObject.activeInHierarchy) order.Add(c);
        order.Sort((a, b) => Distance(a, origin).CompareTo(Distance(b, origin)));
        return order;
    }

    static float Distance(Commuter c, Vector2 from) => Vector2.DistanceSquared(Flat(c.transform.position), from);

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    Commuter? Nearest(Vector2 from)
    {
        Commuter? best = null;
        foreach (var c in Ordered())
            if (best == null || Distance(c, from) < Distance(best, from)) best = c;
        return best;
    }

    void Step(int by)
    {
        var list = Ordered();
        if (list.Count == 0) return;
        int at = chosen == null ? -1 : list.IndexOf(chosen);
        chosen = at < 0 ? list[by > 0 ? 0 : list.Count - 1] : list[(at + by + list.Count) % list.Count];
    }

    /// <summary>The nearest commuter in <paramref name="direction"/>, a step sideways counting double.</summary>
    void Move(Vector2 direction)
    {
        if (chosen == null) { Step(+1); return; }
        var from = Flat(chosen.transform.position);
        Commuter? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in Ordered())
        {
            var d = Flat(c.transform.position) - from;
            float ahead = Vector2.Dot(d, direction);
            if (c == chosen || ahead <= 0.05f) continue;
            float score = ahead + 2 * MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (score < bestScore) { best = c; bestScore = score; }
        }
        if (best != null) chosen = best;
    }

    /// <summary>Sends the chosen commuter (the nearest, if none is chosen yet) to the door at <paramref name="place"/> from the left.</summary>
    void Send(int place)
    {
        chosen ??= Nearest(origin);
        var doors = doorSwap.doors;
        if (chosen == null || doors.Length == 0) return;
        var door = doors.OrderBy(d => d.transform.position.X).ElementAt(Math.Min(place, doors.Length - 1));
        dragged = chosen;
        dragFrom = ToScreen(dragged.transform.position);
        dragTo = ToScreen(door.transform.position + new Vector3(0, -0.4f, 0));
        dragFrame = 0;
        input.MovePointer(dragFrom);
        input.PressPointer();
    }

    // Frame 1 has the press; the pointer then moves for DragFrames frames, rests over the door one
    // frame so the door sees the commuter arrive, and lets go.
    void ContinueDrag()
    {
        dragFrame++;
        if (dragFrame == 1 && runtime.events.pressedWorldObject != dragged!.gameObject)
        {
            // Something else took the press (a commuter in front): let go at once.
            input.ReleasePointer();
            dragged = null;
            return;
        }
        if (dragFrame <= DragFrames) input.MovePointer(Vector2.Lerp(dragFrom, dragTo, dragFrame / (float)DragFrames));
        else if (dragFrame == DragFrames + 2)
        {
            input.ReleasePointer();
            lastChosenAt = origin;
            chosen = null;
        }
        else if (dragFrame > DragFrames + 2)
        {
            dragged = null;
            chosen = Nearest(origin);
        }
    }

    void TakePowerUp()
    {
        var from = chosen != null ? Flat(chosen.transform.position) : origin;
        PowerUp? best = null;
        foreach (var p in gameObject.scene.FindComponents<PowerUp>(includeInactive: false))
        {
            if (p.GetComponent<CircleCollider2D>() is not { enabled: true }) continue;
            if (best == null || Vector2.DistanceSquared(Flat(p.transform.position), from) < Vector2.DistanceSquared(Flat(best.transform.position), from)) best = p;
        }
        if (best == null) return;
        input.MovePointer(ToScreen(best.transform.position));
        input.PressPointer();
        releaseNext = true;
    }

    Vector2 ToScreen(Vector3 world)
    {
        var camera = runtime.mainCamera ?? throw new InvalidOperationException("The level has no camera.");
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Adds keyboard play and its ring to a level scene.</summary>
    public static KeyboardPlay AddTo(Scene scene, CommuterGenerator generator, DoorSwap doorSwap, Vector2 origin)
    {
        var play = scene.CreateObject("Keyboard Play").AddComponent<KeyboardPlay>();
        play.generator = generator;
        play.doorSwap = doorSwap;
        play.origin = origin;
        var ringObj = scene.CreateObject("Keyboard Ring");
        var ring = ringObj.AddComponent<SpriteRenderer>();
        ring.sprite = GameArt.SelectionRing;
        ring.sortingOrder = 65;
        // An upright oval, so the ring goes round a whole commuter.
        ringObj.transform.localScale = new Vector3(2.1f / ring.sprite.worldSize.X, 2.6f / ring.sprite.worldSize.Y, 1);
        ringObj.SetActive(false);
        play.ring = ring;
        return play;
    }
}
