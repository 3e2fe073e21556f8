using System.Numerics;

namespace Engine;

/// <summary>Base of the controls the player presses. The engine's event system sets the hover and press states.</summary>
public abstract class Selectable : Graphic
{
    public bool interactable = true;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }

    protected Selectable() => raycastTarget = true;

    /// <summary>The tint the host applies on top of <see cref="Graphic.color"/>.</summary>
    public Color stateTint => !interactable ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;

    internal virtual void PointerDown(Vector2 point) { }
    internal virtual void PointerDrag(Vector2 point) { }
    internal virtual void PointerUp(Vector2 point, bool over) { }
}

public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();

    internal override void PointerUp(Vector2 point, bool over)
    {
        if (over && interactable) onClick.Invoke();
    }

    /// <summary>Clicks the button as the player would (tests and scripts).</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}

/// <summary>A horizontal slider. <see cref="fillRect"/> and <see cref="handleRect"/> follow the value.</summary>
public sealed class Slider : Selectable
{
    float current;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public float normalizedValue => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == current) return;
        current = v;
        Layout();
        if (notify) onValueChanged.Invoke(v);
    }

    internal void Layout()
    {
        float t = normalizedValue;
        if (fillRect != null) { fillRect.anchorMin = new Vector2(0, 0); fillRect.anchorMax = new Vector2(t, 1); }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(t, 0); handleRect.anchorMax = new Vector2(t, 1); }
    }

    protected internal override void Awake() => Layout();

    internal override void PointerDown(Vector2 point) => PointerDrag(point);

    internal override void PointerDrag(Vector2 point)
    {
        if (!interactable) return;
        var r = rectTransform.rect;
        float t = r.width <= 0 ? 0 : Math.Clamp((point.X - r.x) / r.width, 0, 1);
        value = minValue + t * (maxValue - minValue);
    }
}

/// <summary>An on/off control. With <see cref="flipsOnClick"/> a click turns it over; otherwise only <see cref="onClick"/> runs and code sets <see cref="isOn"/>.</summary>
public sealed class Toggle : Selectable
{
    bool on = true;
    public bool flipsOnClick = true;
    /// <summary>Shown while on (a check mark or "on" picture).</summary>
    public GameObject? onGraphic;
    /// <summary>Shown while off.</summary>
    public GameObject? offGraphic;
    public readonly UIEvent<bool> onValueChanged = new();
    public readonly UIEvent onClick = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            ShowState();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        ShowState();
    }

    void ShowState()
    {
        onGraphic?.SetActive(on);
        offGraphic?.SetActive(!on);
    }

    protected internal override void Awake() => ShowState();

    internal override void PointerUp(Vector2 point, bool over)
    {
        if (over && interactable) Click();
    }

    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        if (flipsOnClick) isOn = !isOn;
        onClick.Invoke();
    }
}

public enum ContentType { Standard, EmailAddress, Password }

/// <summary>A one-line text entry. Focus comes from a press on it; typing edits at the caret.</summary>
public sealed class InputField : Selectable
{
    public Text? textComponent;
    public Text? placeholder;
    public ContentType contentType;
    public int characterLimit = 64;
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public int caretPosition { get; private set; }
    public bool isFocused { get; internal set; }

    public string text
    {
        get;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == field) return;
            field = v;
            caretPosition = Math.Min(caretPosition, v.Length);
            Refresh();
            onValueChanged.Invoke(v);
        }
    } = "";

    /// <summary>What is drawn: the text, or a mask for a password.</summary>
    public string displayText => contentType == ContentType.Password ? new string('•', text.Length) : text;

    protected internal override void Start() => Refresh();

    void Refresh()
    {
        if (textComponent != null) textComponent.text = displayText;
        placeholder?.gameObject.SetActive(text.Length == 0 && !isFocused);
    }

    internal void Focus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        if (focused) caretPosition = text.Length;
        Refresh();
        if (!focused) onEndEdit.Invoke(text);
    }

    internal void HandleKeyboard(Input input)
    {
        foreach (var c in input.typedCharacters)
        {
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && text.Length >= characterLimit) break;
            Edit(text.Insert(caretPosition, c.ToString()), caretPosition + 1);
        }
        foreach (var key in input.keysPressed)
        {
            switch (key)
            {
                case Key.Backspace when caretPosition > 0: Edit(text.Remove(caretPosition - 1, 1), caretPosition - 1); break;
                case Key.Delete when caretPosition < text.Length: Edit(text.Remove(caretPosition, 1), caretPosition); break;
                case Key.Left: caretPosition = Math.Max(0, caretPosition - 1); break;
                case Key.Right: caretPosition = Math.Min(text.Length, caretPosition + 1); break;
                case Key.Home: caretPosition = 0; break;
                case Key.End: caretPosition = text.Length; break;
            }
        }
    }

    void Edit(string newText, int newCaret)
    {
        text = newText;
        caretPosition = Math.Clamp(newCaret, 0, text.Length);
    }
}

/// <summary>
/// A panel of the UI: shown and hidden at once.
///
/// A dialog is a panel marked <see cref="modal"/> when the scene builds it; nothing else is needed.
/// While a modal panel is shown it forms its own layer: it is drawn above everything else, wherever
/// the scene put it in the tree, and it alone gets the pointer and the keys (the UI, the world and
/// other dialogs beneath it get nothing, not even through its see-through parts). Of several shown,
/// the one shown last is on top, so a dialog opened from a dialog covers it; a modal on a canvas of
/// higher sorting order stays above those of lower ones. Escape presses <see cref="cancelButton"/>:
/// set it to the dialog's cancel, "no" or close button; a dialog without one ignores Escape.
/// </summary>
public sealed class Panel : Component
{
    public bool modal;
    public Button? cancelButton;

    public bool isShown => gameObject.activeSelf;

    public void Show(bool instant = true) => gameObject.SetActive(true);
    public void Hide(bool instant = true) => gameObject.SetActive(false);

    protected internal override void OnEnable()
    {
        if (modal) runtime.events.OpenModal(this);
    }

    protected internal override void OnDisable() => runtime.events.CloseModal(this);
}
