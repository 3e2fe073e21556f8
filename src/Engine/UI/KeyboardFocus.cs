using System.Numerics;

namespace Engine;

/// <summary>
/// Moves a visible focus over the controls with the keyboard: Tab and Shift+Tab go through them in
/// reading order (top row first, each row left to right), the arrows to the nearest control that way,
/// Enter or Space presses the focused button or toggle, Left and Right move a focused slider. While
/// a dialog is up only its controls take the focus. The first navigation key shows the focus; a press
/// of the pointer hides it again. A dialog shows its focus as it opens, however it was opened, so its
/// first field takes typing and Enter presses its starting button at once; when it closes before any
/// key was used, the focus is hidden again. A control counts when the pointer could press it: shown,
/// interactable, on a canvas that allows keyboard navigation, and not covered at its middle.
/// </summary>
public sealed class KeyboardFocus
{
    readonly EventSystem events;
    readonly List<Selectable> controls = new();
    Selectable? beforeDialog;
    Panel? dialogShown;
    bool active;
    bool activeForDialogOnly;

    internal KeyboardFocus(EventSystem events) => this.events = events;

    /// <summary>The control with the keyboard focus; null while the pointer is in use.</summary>
    public Selectable? focused { get; private set; }

    /// <summary>
    /// Where the focus starts outside dialogs: the scene's likeliest choice. When null or out of reach,
    /// the first control in reading order. Cleared when the scene goes.
    /// </summary>
    public Selectable? start { get; set; }

    internal void Reset()
    {
        focused = null;
        beforeDialog = null;
        dialogShown = null;
        start = null;
    }

    internal void PointerPressed()
    {
        active = false;
        activeForDialogOnly = false;
    }

    // A dialog that comes up takes the focus at once; one that goes before any key was used hides it again.
    void FollowDialogs(Panel? dialog)
    {
        if (dialog == dialogShown) return;
        if (dialog != null && !active)
        {
            active = true;
            activeForDialogOnly = true;
        }
        else if (dialog == null && activeForDialogOnly)
        {
            active = false;
            activeForDialogOnly = false;
        }
        dialogShown = dialog;
    }

    /// <summary>
    /// Handles this frame's navigation keys; <paramref name="editing"/> is the text field that was being
    /// typed into when the frame began (its keys are its own: Left, Right, Enter and Space).
    /// </summary>
    internal void Route(Input input, Panel? dialog, InputField? editing)
    {
        FollowDialogs(dialog);
        if (!active) focused = null;
        else if (focused == null || !Reachable(focused, dialog)) Refocus(dialog);

        var keys = input.keysPressed;
        bool typing = editing != null;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is Key.Tab or Key.BackTab or Key.Up or Key.Down || (!typing && keys[i] is Key.Left or Key.Right or Key.Enter or Key.Space))
                activeForDialogOnly = false; // the player is on the keyboard: the focus stays shown
            switch (keys[i])
            {
                case Key.Tab: Next(dialog, +1, editing); break;
                case Key.BackTab: Next(dialog, -1, editing); break;
                case Key.Up: Towards(dialog, new Vector2(0, 1), editing); break;
                case Key.Down: Towards(dialog, new Vector2(0, -1), editing); break;
                case Key.Left when !typing: Sideways(dialog, -1); break;
                case Key.Right when !typing: Sideways(dialog, +1); break;
                case Key.Enter or Key.Space when !typing && active && focused != null: Press(focused); break;
            }
        }
    }

    /// <summary>Moves the focus; a text field that takes it is ready for typing.</summary>
    void Show(Selectable? control)
    {
        if (focused == control) return;
        focused = control;
        events.EditField(control as InputField);
    }

    /// <summary>Shows the focus at the first key; true when it starts on the field being typed into.</summary>
    bool Begin(Panel? dialog, InputField? editing)
    {
        active = true;
        if (editing != null && Reachable(editing, dialog))
        {
            focused = editing;
            return true;
        }
        if (focused == null || !Reachable(focused, dialog)) Refocus(dialog);
        return false;
    }

    // The focus went away (its dialog closed, a dialog opened over it, the control was hidden).
    void Refocus(Panel? dialog)
    {
        if (dialog != null && focused != null && !IsInside(focused, dialog)) beforeDialog = focused;
        if (dialog == null && beforeDialog != null && Reachable(beforeDialog, null))
        {
            Show(beforeDialog);
            beforeDialog = null;
            return;
        }
        var list = Controls(dialog);
        // A dialog's focus starts in its first text field, else on its cancel choice, so Enter never confirms by surprise.
        var first = list.Find(static c => c is InputField);
        if (first == null && dialog?.cancelButton is { } cancel && list.Contains(cancel)) first = cancel;
        Show(first ?? First(list, dialog));
    }

    Selectable? First(List<Selectable> list, Panel? dialog) =>
        dialog == null && start != null && list.Contains(start) ? start : list.Count > 0 ? list[0] : null;

    void Next(Panel? dialog, int by, InputField? editing)
    {
        // The first press shows where the focus is, unless it starts from the field being typed into.
        if (!active && !Begin(dialog, editing)) return;
        var list = Controls(dialog);
        if (list.Count == 0) return;
        int at = focused == null ? -1 : list.IndexOf(focused);
        Show(at < 0 ? (by > 0 ? First(list, dialog) : list[^1]) : list[(at + by + list.Count) % list.Count]);
    }

    void Sideways(Panel? dialog, int by)
    {
        if (active && focused is Slider slider)
        {
            float step = (slider.maxValue - slider.minValue) / 10f;
            slider.value += by * (slider.wholeNumbers ? MathF.Max(1, MathF.Round(step)) : step);
            return;
        }
        Towards(dialog, new Vector2(by, 0), null);
    }

    /// <summary>
    /// The nearest control in <paramref name="direction"/>: of those in line with the focused one (their
    /// spans across the direction overlap) the nearest; when none is in line, the nearest within 45° of
    /// the direction, a step sideways counting double. Ties go to the first in reading order.
    /// </summary>
    void Towards(Panel? dialog, Vector2 direction, InputField? editing)
    {
        if ((!active || focused == null) && !Begin(dialog, editing)) return;
        if (focused == null) return;
        var from = focused.rectTransform.rect;
        Selectable? inLine = null, aside = null;
        float inLineAhead = float.MaxValue, asideScore = float.MaxValue;
        foreach (var c in Controls(dialog))
        {
            var r = c.rectTransform.rect;
            var d = r.center - from.center;
            float ahead = Vector2.Dot(d, direction);
            if (c == focused || ahead <= 1f) continue;
            bool overlaps = direction.X == 0 ? r.x < from.xMax && from.x < r.xMax : r.y < from.yMax && from.y < r.yMax;
            if (overlaps)
            {
                if (ahead < inLineAhead) { inLine = c; inLineAhead = ahead; }
            }
            else
            {
                float sideways = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
                if (sideways > ahead) continue; // more beside than ahead: not that way
                float score = ahead + 2 * sideways;
                if (score < asideScore) { aside = c; asideScore = score; }
            }
        }
        if ((inLine ?? aside) is { } best) Show(best);
    }

    void Press(Selectable control)
    {
        switch (control)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Click(); break;
            case InputField f: events.EditField(f); break;
        }
    }

    /// <summary>The controls the focus can go to, in reading order.</summary>
    public List<Selectable> Controls(Panel? dialog)
    {
        controls.Clear();
        if (dialog != null) Collect(dialog.gameObject, dialog);
        else
        {
            var canvases = events.canvases;
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].isActiveAndEnabled && canvases[i].keyboardNavigation) Collect(canvases[i].gameObject, null);
        }
        SortInReadingOrder(controls);
        return controls;
    }

    void Collect(GameObject obj, Panel? dialog)
    {
        if (!obj.activeSelf || obj.destroyed) return;
        if (dialog == null && obj.GetComponent<Panel>() is { modal: true }) return; // a dialog's controls only while it is up
        // A list scrolls under the pointer's wheel; it is not a control to press.
        if (obj.GetComponent<Selectable>() is { } s and not RecyclingScrollList && Reachable(s, dialog)) controls.Add(s);
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, dialog);
    }

    bool Reachable(Selectable s, Panel? dialog)
    {
        if (s.destroyed || !s.isActiveAndEnabled || !s.interactable || !s.raycastTarget) return false;
        if (dialog != null && !IsInside(s, dialog)) return false;
        var r = s.rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return false;
        // What the pointer would press at the control's middle: the control, or a part of it.
        var hit = events.RaycastUI(r.center);
        return hit != null && (hit == s || IsInside(hit, s));
    }

    static bool IsInside(Component c, Component container)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t == container.transform) return true;
        return false;
    }

    static readonly Comparer<Selectable> leftToRight = Comparer<Selectable>.Create(static (a, b) => a.rectTransform.rect.center.X.CompareTo(b.rectTransform.rect.center.X));

    // Rows from the top, each left to right: a control whose middle is within half its height of the
    // row's first control's middle belongs to that row.
    static void SortInReadingOrder(List<Selectable> list)
    {
        list.Sort(static (a, b) => b.rectTransform.rect.center.Y.CompareTo(a.rectTransform.rect.center.Y));
        int start = 0;
        while (start < list.Count)
        {
            var first = list[start].rectTransform.rect;
            int end = start + 1;
            while (end < list.Count && first.center.Y - list[end].rectTransform.rect.center.Y <= MathF.Min(first.height, list[end].rectTransform.rect.height) / 2f) end++;
            list.Sort(start, end - start, leftToRight);
            start = end;
        }
    }
}
