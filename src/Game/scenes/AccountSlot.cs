using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// The menu's account place: the "Create account" button while the player may register, and
/// "Signed in as NAME" in the same place once the player has an account.
/// </summary>
public sealed class AccountSlot : Component
{
    public GameObject? addLoginButton;
    /// <summary>The place that shows the account, and its text.</summary>
    public GameObject? signedInBox;
    public Text? signedIn;
    string? shownName;

    protected override void LateUpdate()
    {
        if (addLoginButton == null || signedInBox == null || signedIn == null) return;
        bool registered = !addLoginButton.activeSelf && prefs.HasKey(PrefKeys.UserName);
        if (signedInBox.activeSelf != registered) signedInBox.SetActive(registered);
        if (!registered) return;
        // The text is made again only when the name changes, so a frame allocates nothing.
        string name = prefs.GetString(PrefKeys.UserName, "");
        if (name == shownName) return;
        shownName = name;
        signedIn.text = "Signed in as " + name;
    }
}
