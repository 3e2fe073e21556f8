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

    protected override void LateUpdate()
    {
        if (addLoginButton == null || signedInBox == null || signedIn == null) return;
        bool registered = !addLoginButton.activeSelf && Prefs.HasKey(PrefKeys.UserName);
        if (signedInBox.activeSelf != registered) signedInBox.SetActive(registered);
        if (!registered) return;
        string text = "Signed in as " + Prefs.GetString(PrefKeys.UserName, "");
        if (signedIn.text != text) signedIn.text = text;
    }
}
