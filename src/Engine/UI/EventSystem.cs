using System.Numerics;

namespace Engine;

/// <summary>
/// Routes the pointer each frame: first to the UI (topmost element that catches the pointer, on the
/// canvas with the highest sorting order), else to the world collider under the pointer. The object
/// pressed keeps the drag and gets the release, wherever the pointer then is. Also routes the
/// keyboard to the focused input field and the wheel to the list under the pointer.
///
/// While a modal panel is shown (see <see cref="Panel"/>), the topmost one takes the pointer and the
/// keys alone: Escape presses its cancel button, and the keys of the frame are taken from
/// <see cref="Input"/>, so nothing in the scene beneath sees them. A world object held when a dialog
/// comes up is let go then (it gets its release), so it neither follows the pointer under the dialog
/// nor counts as released there.
/// </summary>
public sealed class EventSystem
{
    readonly Runtime runtime;
    readonly List<Canvas> sortedCanvases = new();
    // The colliders under a press; room for more than ever overlap, so that a press does not allocate.
    readonly List<Collider2D> picked = new(16);
    readonly List<Panel> modalStack = new();
    Selectable? hovered;
    Selectable? pressedControl;
    GameObject? pressedObject;
    GameObject? releasedObject;
    InputField? focused;

    internal EventSystem(Runtime runtime)
    {
        this.runtime = runtime;
        keyboard = new KeyboardFocus(this);
    }

    /// <summary>The focus the keyboard moves over the controls.</summary>
    public readonly KeyboardFocus keyboard;

    public IReadOnlyList<Canvas> canvases => sortedCanvases;
    public GameObject? pressedWorldObject => pressedObject;
    /// <summary>The world object the pointer let go of this frame, after holding it since its press; null in every other frame.</summary>
    public GameObject? releasedWorldObject => releasedObject;
    public InputField? focusedField => focused;

    /// <summary>The modal panels shown, bottom first, in the order they are drawn.</summary>
    public IReadOnlyList<Panel> modals => modalStack;

    /// <summary>The dialog on top, which alone takes the pointer and the keys; null when none is shown.</summary>
    public Panel? topModal
    {
        get
        {
            for (int i = modalStack.Count - 1; i >= 0; i--)
                if (CanvasOf(modalStack[i].gameObject) is not { } c || c.isActiveAndEnabled) return modalStack[i];
            return null;
        }
    }

    internal void OpenModal(Panel panel)
    {
        modalStack.Remove(panel);
        int order = LayerOrder(panel);
        int i = modalStack.Count;
        while (i > 0 && LayerOrder(modalStack[i - 1]) > order) i--;
        modalStack.Insert(i, panel);
    }

    internal void CloseModal(Panel panel) => modalStack.Remove(panel);

    static int LayerOrder(Panel panel) => CanvasOf(panel.gameObject)?.sortingOrder ?? 0;

    static Canvas? CanvasOf(GameObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    internal void AddCanvas(Canvas c)
    {
        if (sortedCanvases.Contains(c)) return;
        sortedCanvases.Add(c);
        sortedCanvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    internal void RemoveCanvas(Canvas c) => sortedCanvases.Remove(c);

    internal void Reset()
    {
        hovered = null;
        pressedControl = null;
        pressedObject = null;
        releasedObject = null;
        focused = null;
        keyboard.Reset();
    }

    internal void Process()
    {
        var input = runtime.input;
        var point = input.mousePosition;
        releasedObject = null;
        if (pressedObject != null && topModal != null) LetGoOfWorldObject();
        var top = RaycastUI(point);
        var hit = top as Selectable;

        if (hovered != hit)
        {
            if (hovered != null) hovered.isHovered = false;
            hovered = hit;
            if (hit != null) hit.isHovered = true;
        }

        if (input.primaryPressedThisFrame) Press(point, top);

        if (input.primaryHeld || input.primaryReleasedThisFrame)
        {
            if (pressedControl != null && !pressedControl.destroyed) pressedControl.PointerDrag(point);
            if (pressedObject != null) SendToObject(pressedObject, Callbacks.onMouseDrag);
        }

        if (input.primaryReleasedThisFrame) Release(point);

        if (input.scrollDelta != 0)
            for (var g = top; g != null; g = ParentGraphic(g))
                if (g is RecyclingScrollList list) { list.Wheel(input.scrollDelta); break; }

        RouteKeys(input);
    }

    void RouteKeys(Input input)
    {
        var modal = topModal;
        if (modal?.cancelButton is { } cancel && input.keysPressed.Contains(Key.Escape) && cancel.interactable && cancel.isActiveAndEnabled)
        {
            input.TakeKeys();
            try { cancel.Click(); }
            catch (Exception e) { runtime.log.Exception(e, cancel); }
        }
        if (focused != null && (focused.destroyed || !focused.isActiveAndEnabled || (modal != null && !IsInside(focused, modal))))
        {
            focused.Focus(false);
            focused = null;
        }
        var editing = focused;
        if (editing != null) HandleFocusKeys(input);
        keyboard.Route(input, modal, editing);
        if (modal != null) input.TakeKeys();
    }

    static bool IsInside(Component c, Panel panel)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t == panel.transform) return true;
        return false;
    }

    void Press(Vector2 point, Graphic? top)
    {
        keyboard.PointerPressed();
        var field = top as InputField;
        if (focused != null && focused != field) { focused.Focus(false); focused = null; }
        if (field != null && field.interactable) { focused = field; field.Focus(true); }

        if (top is Selectable s && s.interactable)
        {
            pressedControl = s;
            s.isPressed = true;
            s.PointerDown(point);
            return;
        }
        // A panel or picture catches the press, or a dialog is up: nothing in the world beneath gets it.
        if (top != null || topModal != null) return;

        var camera = runtime.mainCamera;
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(point, 0));
        runtime.physics.OverlapPoint(new Vector2(world.X, world.Y), picked);
        // The object drawn highest wins; among equals, the one whose middle is nearest the pointer.
        var at = new Vector2(world.X, world.Y);
        Collider2D? best = null;
        int bestOrder = int.MinValue;
        float bestDistance = float.MaxValue;
        foreach (var c in picked)
        {
            int order = c.gameObject.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
            float distance = Vector2.DistanceSquared(c.bounds.center, at);
            if (order > bestOrder || (order == bestOrder && distance < bestDistance))
            {
                best = c;
                bestOrder = order;
                bestDistance = distance;
            }
        }
        if (best == null) return;
        pressedObject = best.gameObject;
        SendToObject(pressedObject, Callbacks.onMouseDown);
    }

    void Release(Vector2 point)
    {
        if (pressedControl != null)
        {
            var control = pressedControl;
            pressedControl = null;
            control.isPressed = false;
            if (!control.destroyed && control.isActiveAndEnabled)
            {
                bool over = control.rectTransform.rect.Contains(point);
                try { control.PointerUp(point, over); }
                catch (Exception e) { runtime.log.Exception(e, control); }
            }
        }
        if (pressedObject != null)
        {
            releasedObject = pressedObject;
            LetGoOfWorldObject();
        }
    }

    void LetGoOfWorldObject()
    {
        var obj = pressedObject!;
        pressedObject = null;
        SendToObject(obj, Callbacks.onMouseUp);
    }

    // Tab, Shift+Tab and the up and down arrows leave the field through the keyboard focus.
    void HandleFocusKeys(Input input)
    {
        foreach (var key in input.keysPressed)
            if (key == Key.Enter || key == Key.Escape) { focused!.Focus(false); focused = null; return; }
        focused!.HandleKeyboard(input);
    }

    /// <summary>Gives the typing focus to <paramref name="field"/> (none for null).</summary>
    internal void EditField(InputField? field)
    {
        if (field != null && !field.interactable) field = null;
        if (focused == field) return;
        focused?.Focus(false);
        focused = field;
        field?.Focus(true);
    }

    void SendToObject(GameObject obj, Action<Component> callback)
    {
        if (obj.destroyed || !obj.activeInHierarchy) return;
        // Components are only ever appended; ones added by a callback wait for the next event.
        var components = obj.components;
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.enabled && !c.destroyed) runtime.Guard(c, callback);
        }
    }

    static Graphic? ParentGraphic(Graphic g)
    {
        for (var t = g.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Graphic>() is { } parent) return parent;
        return null;
    }

    /// <summary>The topmost element under the point that catches the pointer, or null. While a dialog is up, only it is looked at.</summary>
    public Graphic? RaycastUI(Vector2 point)
    {
        if (topModal is { } modal) return Raycast(modal.gameObject, point);
        for (int i = sortedCanvases.Count - 1; i >= 0; i--)
        {
            var c = sortedCanvases[i];
            if (!c.isActiveAndEnabled) continue;
            var hit = Raycast(c.gameObject, point);
            if (hit != null) return hit;
        }
        return null;
    }

    // Later children draw on top, so they are tested first.
    static Graphic? Raycast(GameObject obj, Vector2 point)
    {
        if (!obj.activeSelf || obj.destroyed) return null;
        bool masked = obj.GetComponent<RectMask>() != null;
        if (masked && obj.GetComponent<RectTransform>() is { } maskRect && !maskRect.rect.Contains(point)) return null;
        var children = obj.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Raycast(children[i].gameObject, point);
            if (hit != null) return hit;
        }
        foreach (var comp in obj.components)
            if (comp is Graphic g && g.raycastTarget && g.enabled && g.rectTransform.rect.Contains(point)) return g;
        return null;
    }
}
