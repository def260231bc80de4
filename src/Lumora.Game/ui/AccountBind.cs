/*
 * Shows whether one sign-in provider is tied to the current profile and lets the player tie or
 * untie it. Assigning key looks the provider up in the profile's social_media and passes the
 * identifier to isBinded, which sets both the flag and the label. A button press reaches OnBind,
 * which branches on that flag: unbinding needs a confirmation and the typed provider name, binding
 * runs onBinding and hands its profile to Bind. Both end by assigning key again, which redraws the
 * row.
 */
using System.Text;
using Lumora.Engine;
using Lumora.Engine.UI;
using InGame;
using Model;

namespace UI;

/// <summary>One sign-in provider of the account page: shows the bound identifier masked, binds or unbinds.</summary>
public class AccountBind : Component
{
    public const string Unbound = "Tap to connect.";
    public const int ShownCharacters = 5;
    public const string LastBinding = "Unable to unbind, you only have one account.";

    public bool binded;
    public Text? bindText;
    public Button? button;
    /// <summary>Starts the provider's sign-in and hands (error text, profile) to its callback; none for rows without one.</summary>
    public Action<Action<string?, Profile?>>? onBinding;

    private string _key = "";
    private bool _started;

    /// <summary>
    /// Assigning is also the refresh, even with the same value. Without a profile, a dictionary or
    /// an entry the identifier is null and the row shows as unbound.
    /// </summary>
    public string key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            string? id = null;
            Profile.instance?.social_media?.TryGetValue(_key, out id);
            isBinded = id;
        }
    }

    /// <summary>
    /// Takes the identifier, not a flag; null and empty both mean unbound.
    /// </summary>
    public string? isBinded
    {
        set
        {
            binded = !string.IsNullOrEmpty(value);
            if (bindText != null) bindText.Value = binded ? Mask(value!) : Unbound;
        }
    }

    /// <summary>The first five characters, then one "*" for each further one.</summary>
    public static string Mask(string id)
    {
        // Up to five characters are shown whole; "player12" becomes "playe***", keeping its
        // length.
        if (id.Length <= ShownCharacters) return id;
        var sb = new StringBuilder(id.Length);
        sb.Append(id, 0, ShownCharacters);
        sb.Append('*', id.Length - ShownCharacters);
        return sb.ToString();
    }

    /// <summary>Bound providers of a profile: entries with an identifier.</summary>
    public static int Bindings(Profile? profile)
    {
        int n = 0;
        if (profile?.social_media == null) return 0;
        // An entry may exist with an empty value, so the dictionary's Count would be too high:
        // "google" with an id and "facebook" empty give 1.
        foreach (var v in profile.social_media.Values) if (!string.IsNullOrEmpty(v)) n++;
        return n;
    }

    protected override void Start()
    {
        // A second run would add the listener again, and one press would then call OnBind twice.
        if (_started) return;
        _started = true;
        button ??= bindText?.GetComponent<Button>();
        button?.OnClick.AddListener(OnBind);
    }

    public void OnBind()
    {
        var hub = StaticItems.Instance;
        var dialog = hub?.confirmationPanel;
        var profile = Profile.instance;
        if (dialog == null || profile == null) return;
        if (binded)
        {
            // With one binding left the request ends here, before any question is asked.
            if (Bindings(profile) < 2)
            {
                dialog.ShowError(LastBinding, "Okay", null);
                return;
            }
            // The callbacks run later, so the name is held in a local: the question, the typed
            // check and the unbinding then concern the same provider even if key changes.
            var k = key;
            dialog.Show("Do you want to unbind your " + k + " account?", "Yes", () =>
            {
                InputPanel.instance?.Show("Type " + k + " to proceed.", InputType.Standard, answer =>
                {
                    // The comparison is exact, so "Google" does not pass for "google".
                    if (answer != k)
                    {
                        dialog.ShowError(RichText.Escape(answer) + " is not matched with " + k, "Okay", null);
                        return;
                    }
                    hub!.spinner?.SetActive(true);
                    profile.Unbind(k, (error, _) =>
                    {
                        hub.spinner?.SetActive(false);
                        if (error != null)
                        {
                            dialog.ShowError("Account unbinding failed.(" + ConfirmationPanel.ServerText(error.message) + ")", "Okay", null);
                            return;
                        }
                        dialog.ShowSingle("Account unbinding success.", "Okay", null, ConfirmationType.New);
                        // The entry must go before key is assigned, because the setter reads this
                        // dictionary and would otherwise show the row as still bound.
                        profile.social_media?.Remove(k);
                        key = k;
                    });
                });
            }, "Cancel", null, ConfirmationType.None);
            return;
        }
        if (onBinding == null) return;
        hub!.spinner?.SetActive(true);
        onBinding((message, signedIn) =>
        {
            if (!string.IsNullOrEmpty(message) || signedIn == null)
            {
                hub.spinner?.SetActive(false);
                // No message and no profile: the sign-in was cancelled.
                if (!string.IsNullOrEmpty(message)) dialog.ShowError(RichText.Escape(message), "Okay", null);
                return;
            }
            // The spinner shown before the sign-in stays on through this second request, so both
            // outcomes below start from hiding it.
            profile.Bind(signedIn, (error, answer) =>
            {
                hub.spinner?.SetActive(false);
                if (error != null)
                {
                    dialog.ShowError("Account binding failed.(" + ConfirmationPanel.ServerText(error.message) + ")", "Okay", null);
                    return;
                }
                dialog.ShowSingle("Account binding success.", "Okay", null, ConfirmationType.New);
                // An answer without a dictionary leaves the present one in place.
                profile.social_media = answer?.social_media ?? profile.social_media;
                // Not a no-op: the setter rereads the dictionary and updates the flag and label.
                key = key;
            });
        });
    }
}
