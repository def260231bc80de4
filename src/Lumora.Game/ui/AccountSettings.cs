/*
 * Fills the account page from the current profile whenever it is enabled, and deletes the account
 * on request. Start wires the delete button once and gives the Facebook row its sign-in, while
 * OnEnable writes the id and assigns the rows' keys, which makes them look up their bindings.
 * Delete is a chain of callbacks (question, typed id, request, logout) that stops at the first
 * refusal or error.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using InGame;
using Model;

namespace UI;

/// <summary>The account page: the account id, deleting the account, and one binding row per provider.</summary>
public class AccountSettings : Component
{
    public const string DeleteQuestion = "Do you want to delete your account?";
    public const string TypeId = "Type your Account ID to proceed.";

    public Text? accountId;
    public SceneObject? accountBindingGo;
    public AccountBind? googlePlay;
    public AccountBind? facebook;
    public AccountBind? gameCenter;
    public AccountBind? appleId;
    public Button? delete;

    private bool _started;

    /// <summary>The sign-in screen of the hub.</summary>
    public Login? login => StaticItems.Instance?.login;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        // Wired before the return below, so a page without a Facebook row can still delete the
        // account.
        delete?.OnClick.AddListener(Delete);
        if (facebook == null) return;
        var social = login?.facebookLogin;
        // Without a sign-in object onBinding stays as it was; while it is null, pressing the
        // unbound row does nothing.
        if (social != null) facebook.onBinding = social.Authenticate;
        facebook.SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        var profile = Profile.instance;
        accountBindingGo?.SetActive(profile != null);
        if (profile == null) return;
        if (accountId != null) accountId.Value = Id(profile);
        // The key is both the name looked up in social_media and the word the player types to
        // unbind.
        if (googlePlay != null) googlePlay.key = "google";
        if (facebook != null) facebook.key = "facebook";
        if (gameCenter != null) gameCenter.key = "gamecenter";
        if (appleId != null) appleId.key = "apple";
    }

    /// <summary>
    /// Used for the label and for the check in Delete, so the player is asked for exactly the text
    /// shown.
    /// </summary>
    private static string Id(Profile p) => p.id.ToString(CultureInfo.InvariantCulture);

    public void Delete()
    {
        var dialog = StaticItems.Instance?.confirmationPanel;
        // Held for the whole chain, so the typed id is checked against the same profile that is
        // then deleted.
        var profile = Profile.instance;
        if (dialog == null || profile == null) return;
        dialog.Show(DeleteQuestion, "Yes", () =>
        {
            InputPanel.instance?.Show(TypeId, InputType.Standard, answer =>
            {
                // Exactly the decimal id: "0123" or " 123" is not the id.
                if (answer != Id(profile))
                {
                    dialog.ShowError(RichText.Escape(answer) + " is not matched with your Account ID", "Okay", null);
                    return;
                }
                profile.Delete((error, _) =>
                {
                    if (error != null)
                    {
                        dialog.ShowError("Account deletion failed.(" + ConfirmationPanel.ServerText(error.message) + ")", "Okay", null);
                        return;
                    }
                    dialog.ShowSingle("Account deletion success.", "Okay", null, ConfirmationType.New);
                    // The property looks the screen up anew at each read, so this is the one
                    // present when the answer arrives.
                    login?.Logout();
                    // Without a sign-in screen the account is still forgotten.
                    if (login == null) Profile.Logout();
                });
            });
        }, "Cancel", null, ConfirmationType.None);
    }
}
