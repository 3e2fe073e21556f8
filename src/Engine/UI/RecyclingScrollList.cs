using System.Numerics;

namespace Engine;

/// <summary>A row of a <see cref="RecyclingScrollList"/>: asked to show the item at an index.</summary>
public interface IScrollRow
{
#pragma warning disable IDE1006 // the name the rows' fill call has in the game
    void onUpdateItem(int index);
#pragma warning restore IDE1006
}

/// <summary>Marks an element whose children are drawn only inside its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>
/// A vertical list that makes only the rows that fit on screen (plus one) and reuses them as the
/// player scrolls (wheel or drag), asking each row to fill itself whenever its index changes.
/// Rows are copies of <see cref="rowPrefab"/>, whose root must carry an <see cref="IScrollRow"/> component.
/// </summary>
public sealed class RecyclingScrollList : Selectable
{
    sealed class Row
    {
        public required GameObject obj;
        public required IScrollRow row;
        public required RectTransform rect;
        public int index = -1;
    }

    readonly List<Row> rows = new();
    float scroll;
    float dragStartY, dragStartScroll;

    public Prefab? rowPrefab;
    public float rowHeight = 80f;
    public float spacing = 6f;
    /// <summary>Pixels a wheel notch scrolls.</summary>
    public float wheelStep = 90f;

    public RecyclingScrollList() => color = Color.clear;

    /// <summary>How many items the list shows; setting it lays the rows out and fills them anew.</summary>
    public int totalCount
    {
        get;
        set
        {
            field = Math.Max(0, value);
            foreach (var r in rows) r.index = -1;
            scroll = Math.Clamp(scroll, 0, maxScroll);
            Layout();
        }
    }

    public float scrollPosition => scroll;
    float pitch => rowHeight + spacing;
    float maxScroll => Math.Max(0, totalCount * pitch - spacing - rectTransform.unscaledRect.height);

    /// <summary>Indices the rows show now (tests read it).</summary>
    public IEnumerable<int> visibleIndices => rows.Where(r => r.obj.activeSelf).Select(r => r.index);

    public void ScrollBy(float pixels)
    {
        scroll = Math.Clamp(scroll + pixels, 0, maxScroll);
        Layout();
    }

    internal void Wheel(float notches) => ScrollBy(-notches * wheelStep);

    internal override void PointerDown(Vector2 point)
    {
        dragStartY = point.Y;
        dragStartScroll = scroll;
    }

    internal override void PointerDrag(Vector2 point)
    {
        scroll = Math.Clamp(dragStartScroll + (point.Y - dragStartY), 0, maxScroll);
        Layout();
    }

    void Layout()
    {
        if (rowPrefab == null || !gameObject.awakened) return;
        float height = rectTransform.unscaledRect.height;
        int wanted = Math.Min(totalCount, (int)MathF.Ceiling(height / pitch) + 1);
        while (rows.Count < wanted)
        {
            var obj = runtime.Instantiate(rowPrefab, Vector3.Zero, transform);
            var row = obj.GetComponent<IScrollRow>() ?? throw new InvalidOperationException($"Row prefab '{rowPrefab.name}' has no IScrollRow component.");
            rows.Add(new Row { obj = obj, row = row, rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>() });
        }
        int first = (int)(scroll / pitch);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int index = first + i;
            bool shown = i < wanted && index < totalCount;
            r.obj.SetActive(shown);
            if (!shown) continue;
            r.rect.anchorMin = new Vector2(0, 1);
            r.rect.anchorMax = new Vector2(1, 1);
            r.rect.pivot = new Vector2(0.5f, 1);
            r.rect.sizeDelta = new Vector2(0, rowHeight);
            r.rect.anchoredPosition = new Vector2(0, -(index * pitch - scroll));
            if (r.index != index)
            {
                r.index = index;
                r.row.onUpdateItem(index);
            }
        }
    }

    protected internal override void Start() => Layout();
}
