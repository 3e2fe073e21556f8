using Engine;

namespace Quorvel.Scenes;

/// <summary>Shows a hint in place of a list while the list on the same object has no rows.</summary>
public sealed class EmptyListHint : Component
{
    public GameObject? hint;
    RecyclingScrollList? list;

    protected override void Awake() => list = GetComponent<RecyclingScrollList>();

    protected override void LateUpdate()
    {
        bool empty = list == null || list.totalCount == 0;
        if (hint != null && hint.activeSelf != empty) hint.SetActive(empty);
    }
}
