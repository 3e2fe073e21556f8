using Engine;

namespace Quorvel.Scenes;

/// <summary>Puts the account form's status text in the note line of the field it concerns, or in the form's own line.</summary>
public sealed class StatusBesideField : Component
{
    public PlayfabLogin? login;
    public RectTransform? status;
    public RectTransform? formLine;
    /// <summary>Each field with the place of its status, beside its rule.</summary>
    public (InputField field, RectTransform place)[] places = [];

    protected override void LateUpdate()
    {
        if (login == null || status == null || formLine == null) return;
        var place = formLine;
        foreach (var (field, p) in places)
            if (field == login.statusField) place = p;
        if (status.transform.parent == place.transform) return;
        status.transform.SetParent(place.transform);
        if (status.GetComponent<Text>() is { } text) text.alignment = place == formLine ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight;
    }
}
