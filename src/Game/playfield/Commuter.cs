using System.Numerics;
using Engine;

namespace Quorvel;

/// <summary>
/// A commuter kind: its id, how it looks on the platform, the icon of a door of this kind and, for
/// a door's own record, its combo label and the labels of the two other doors. Records of one kind
/// match by id only. Kind 0 is the wildcard, correct at every door.
/// </summary>
public sealed class CommuterInfo
{
    public int id;
    public Sprite? commuterSprite;
    public Sprite? commuterIcon;
    public Text? comboText;
    public Text? OtherCombo1Text;
    public Text? OtherCombo2Text;
}

/// <summary>A figure on the platform, taken from the pool with a kind and put back by the door that judges it.</summary>
public sealed class Commuter : Component
{
    [Inject] SpriteRenderer _spriteRenderer = null!;
    CommuterInfo? _commuterInfo;

    public void SetParams(CommuterInfo commuterInfo)
    {
        _commuterInfo = commuterInfo;
        _spriteRenderer.sprite = commuterInfo.commuterSprite;
    }

    public int GetId() => _commuterInfo?.id ?? throw new InvalidOperationException("A commuter has no kind before its first spawn.");

    /// <summary>The level's commuters: hidden while pooled, placed and given their kind when handed out.</summary>
    public sealed class CommuterMemoryPool : MemoryPool<CommuterInfo, Vector2, Commuter>
    {
        protected override void Reinitialize(CommuterInfo p1, Vector2 p2, Commuter item)
        {
            base.Reinitialize(p1, p2, item);
            item.transform.position = new Vector3(p2.X, p2.Y, 0);
            item.SetParams(p1);
        }
    }
}
