using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>Shorthands for building the game's UI in code, in one consistent look.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromHex("#1E2A38");
    public static readonly Color Paper = Color.FromHex("#FDFBF6");
    public static readonly Color Accent = Color.FromHex("#F39C12");
    public static readonly Color Positive = Color.FromHex("#27AE60");
    public static readonly Color Negative = Color.FromHex("#C0392B");
    public static readonly Color Neutral = Color.FromHex("#34495E");
    /// <summary>Darker shades of <see cref="Positive"/> and <see cref="Accent"/> for words on paper (4.5:1 and more).</summary>
    public static readonly Color PositiveInk = Color.FromHex("#1D7F45");
    public static readonly Color AccentInk = Color.FromHex("#A8590A");
    public static readonly Color Dim = new(0.05f, 0.07f, 0.1f, 0.72f);
    /// <summary>The dark panels laid on the station's wall: opaque, so that no pillar or lamp of the backdrop shows through them as a band.</summary>
    public static readonly Color PanelDark = Color.FromHex("#2B3747");

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the bottom left and y growing upwards.
    /// An offset from Top therefore needs a negative y to move into the parent, and an offset from
    /// Bottom a positive one.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// Creates a root object with no parent; the other builders need a parent, so a scene's UI
    /// starts here.
    /// </summary>
    public static GameObject Canvas(Scene scene, string name, int sortingOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>An empty element at a fixed size; its pivot sits at <paramref name="position"/> from the anchor.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var obj = parent.scene.CreateObject(name, parent.transform, active);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        return obj;
    }

    /// <summary>
    /// Like Rect, but the child follows its parent's size instead of having its own. Its sizeDelta
    /// is therefore not its size, so it cannot serve as a dialog card.
    /// </summary>
    public static GameObject Stretch(GameObject parent, string name, float inset = 0, bool active = true)
    {
        var obj = parent.scene.CreateObject(name, parent.transform, active);
        obj.AddComponent<RectTransform>().Stretch(inset);
        return obj;
    }

    /// <summary>
    /// Adds the image to an existing object. Without a colour the tint is white, and the image
    /// takes no pointer hits unless blocksPointer is set; in this class only Backdrop and Dialog
    /// set it.
    /// </summary>
    public static UIImage Image(GameObject obj, Sprite? sprite, Color? color = null, bool sliced = false, bool blocksPointer = false, bool preserveAspect = false)
    {
        var image = obj.AddComponent<UIImage>();
        image.sprite = sprite;
        image.color = color ?? Color.white;
        image.type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.raycastTarget = blocksPointer;
        image.preserveAspect = preserveAspect;
        return image;
    }

    /// <summary>
    /// Creates a child for the image first. Unlike the overload above, it keeps the sprite's
    /// proportions by default, which suits pictures rather than stretched panels.
    /// </summary>
    public static UIImage Image(GameObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, bool preserveAspect = true) =>
        Image(Rect(parent, name, anchor, position, size), sprite, color, preserveAspect: preserveAspect);

    /// <summary>
    /// The method shares its name with the engine component, as Button, Slider and InputField do:
    /// followed by arguments it is this builder, as a type argument it is the component. A null
    /// colour becomes Ink, which is meant for light surfaces.
    /// </summary>
    public static Text Text(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool outline = false)
    {
        var t = Rect(parent, name, anchor, position, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Ink;
        t.alignment = alignment;
        t.weight = bold ? FontWeight.Bold : FontWeight.Regular;
        t.outline = outline;
        return t;
    }

    /// <summary>The type size of a button's label: 42 % of the button's height, and never below what
    /// reads on the smallest buttons (a list row's), nor above what a big button needs.</summary>
    public const float MinLabelSize = 36f, MaxLabelSize = 44f;

    /// <summary>A rounded button with a label; <paramref name="onClick"/> listeners run in the order given.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, params Action[] onClick)
    {
        var obj = Rect(parent, name, anchor, position, size);
        Image(obj, GameArt.Button, color, sliced: true);
        var button = obj.AddComponent<Button>();
        var runtime = parent.scene.runtime;
        button.onClick.AddListener(() => AudioManager.For(runtime).PlaySFX(GameSounds.UiClick));
        foreach (var action in onClick) button.onClick.AddListener(action);
        if (label.Length > 0)
        {
            var text = Stretch(obj, name + " Label").AddComponent<Text>();
            text.text = label;
            text.fontSize = Math.Clamp(size.Y * 0.42f, MinLabelSize, MaxLabelSize);
            text.color = Color.white;
            text.weight = FontWeight.Bold;
            text.outline = true;
        }
        return button;
    }

    /// <summary>Sets a button's label to <paramref name="size"/>: a long label on a narrow button, and the buttons of its row alike.</summary>
    public static Button LabelSize(this Button button, float size)
    {
        button.GetComponentInChildren<Text>(includeInactive: true)!.fontSize = size;
        return button;
    }

    /// <summary>A round icon button (pause, play, sound).</summary>
    public static Button IconButton(GameObject parent, string name, Sprite icon, Vector2 anchor, Vector2 position, float size, Color color, params Action[] onClick)
    {
        var button = Button(parent, name, "", anchor, position, new Vector2(size, size), color, onClick);
        // The inset grows with the button, so the icon keeps the same share of it: a size of 100
        // gives an inset of 20.
        Image(Stretch(button.gameObject, name + " Icon", size * 0.2f), icon, Color.white, preserveAspect: true);
        return button;
    }

    /// <summary>
    /// A full-screen modal panel: a dim backdrop, hidden unless <paramref name="shown"/>. While shown it
    /// is drawn above the rest of its scene and takes every click, wherever the scene builds it.
    /// </summary>
    public static Panel Backdrop(GameObject parent, string name, bool shown = false, Color? color = null)
    {
        // The active state is passed at creation, so a hidden panel is not briefly active while
        // its parts are added.
        var obj = Stretch(parent, name, active: shown);
        Image(obj, GameArt.WhitePixel, color ?? Dim, blocksPointer: true);
        var panel = obj.AddComponent<Panel>();
        panel.modal = true;
        return panel;
    }

    /// <summary>A dialog: a rounded card centred on the screen, over a backdrop that catches the pointer; hidden unless <paramref name="shown"/>.</summary>
    public static (Panel panel, GameObject card) Dialog(GameObject parent, string name, Vector2 size, bool shown = false, bool dim = false)
    {
        // Color.clear has to be passed explicitly, because null would make Backdrop use Dim. The
        // clear backdrop is invisible but still blocks the pointer.
        var panel = Backdrop(parent, name, shown, dim ? Dim : Color.clear);
        var card = Rect(panel.gameObject, name + " Card", Center, Vector2.Zero, size);
        // The card blocks the pointer itself, so a click between its buttons lands on the card and
        // not on the backdrop.
        Image(card, GameArt.RoundedPanel, Paper, sliced: true, blocksPointer: true);
        return (panel, card);
    }

    // Dialog contents, in one layout for every dialog: the title inside the top padding, the buttons
    // in a row inside the bottom padding, and the body centred in the space between them.
    public const float DialogPadding = 64f;
    /// <summary>
    /// Padding, title, buttons and gaps together take 390 units of a card's height (2 × 64 + 96 +
    /// 110 + 2 × 28). A card must be taller than that for DialogBody to have any room.
    /// </summary>
    public const float DialogTitleHeight = 96f;
    public const float DialogButtonHeight = 110f;
    const float DialogGap = 28f;

    /// <summary>
    /// Valid for cards placed by Rect, where sizeDelta is the size given. An object without a
    /// RectTransform fails here with a null reference.
    /// </summary>
    static Vector2 CardSize(GameObject card) => card.GetComponent<RectTransform>()!.sizeDelta;

    public static Text DialogTitle(GameObject card, string name, string text, Color? color = null, float fontSize = 64)
    {
        var size = CardSize(card);
        return Text(card, name, text, fontSize, Top, new Vector2(0, -DialogPadding), new Vector2(size.X - 2 * DialogPadding, DialogTitleHeight), color, bold: true);
    }

    /// <summary>The body text, centred between the title and the buttons and given all the room there.</summary>
    public static Text DialogBody(GameObject card, string name, string text, float fontSize = 38, Color? color = null)
    {
        var size = CardSize(card);
        // Both edges are measured from the card's centre. For a height of 480, top is 240 - 64 -
        // 96 - 28 = 52 and bottom is -240 + 64 + 110 + 28 = -38, so the body is 90 high and
        // centred at y = 7.
        float top = size.Y / 2 - DialogPadding - DialogTitleHeight - DialogGap;
        float bottom = -size.Y / 2 + DialogPadding + DialogButtonHeight + DialogGap;
        return Text(card, name, text, fontSize, Center, new Vector2(0, (top + bottom) / 2), new Vector2(size.X - 2 * DialogPadding, top - bottom), color);
    }

    /// <summary>The dialog's buttons, side by side along its bottom, in the order given (the first is the main one).</summary>
    public static Button[] DialogButtons(GameObject card, params (string name, string label, Color color, Action[] onClick)[] buttons)
    {
        var size = CardSize(card);
        int n = buttons.Length;
        float room = size.X - 2 * DialogPadding;
        // The buttons share the room left after the gaps, up to 400 each. Two on a 900-wide card
        // get (772 - 28) / 2 = 372, while a single one stops at 400. With no buttons the float
        // division gives infinity, the cap applies and the loop does not run.
        float width = Math.Min(400f, (room - DialogGap * (n - 1)) / n);
        float pitch = width + DialogGap;
        var made = new Button[n];
        for (int i = 0; i < n; i++)
        {
            var (name, label, color, onClick) = buttons[i];
            // Centres the row on the card: two buttons sit at -0.5 and +0.5 pitch, three at -1, 0
            // and +1. Dividing by 2f keeps the half steps that integer division would lose.
            float x = (i - (n - 1) / 2f) * pitch;
            made[i] = Button(card, name, label, Bottom, new Vector2(x, DialogPadding), new Vector2(width, DialogButtonHeight), color, onClick);
        }
        return made;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value)
    {
        var obj = Rect(parent, name, anchor, position, size);
        Image(obj, GameArt.SliderBackground, Color.white, sliced: true);
        var slider = obj.AddComponent<Slider>();
        var fillArea = Stretch(obj, "Fill Area");
        var fill = Stretch(fillArea, "Fill");
        Image(fill, GameArt.SliderFill, Accent, sliced: true);
        var handle = Stretch(obj, "Handle Slide Area");
        // The knob is 1.4 times as high as the slider, so it stands out above and below the track.
        var knob = Rect(handle, "Handle", Center, Vector2.Zero, new Vector2(size.Y * 1.4f, size.Y * 1.4f));
        knob.GetComponent<RectTransform>()!.anchorMin = new Vector2(0, 0.5f);
        Image(knob, GameArt.SliderHandle, Color.white, preserveAspect: true);
        // The slider gets its rects before its value, so they are in place when the starting value
        // is set. SetValueWithoutNotify keeps this setup from counting as a change by the player.
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static InputField InputField(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, ContentType contentType)
    {
        var obj = Rect(parent, name, anchor, position, size);
        Image(obj, GameArt.RoundedPanel, Color.white, sliced: true);
        var field = obj.AddComponent<InputField>();
        field.contentType = contentType;
        field.highlightedColor = new Color(0.96f, 0.97f, 1f);
        field.pressedColor = field.highlightedColor;
        var text = Stretch(obj, name + " Text", 18).AddComponent<Text>();
        text.fontSize = size.Y * 0.45f;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = Ink;
        text.wrap = false;
        var hint = Stretch(obj, name + " Placeholder", 18).AddComponent<Text>();
        hint.text = placeholder;
        hint.fontSize = size.Y * 0.45f;
        hint.alignment = TextAnchor.MiddleLeft;
        hint.color = Color.FromHex("#5F6B78"); // 5:1 on the field, lighter than what is typed
        hint.wrap = false;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }
}
