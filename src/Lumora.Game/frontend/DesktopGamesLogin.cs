using System.Security.Cryptography;
using Lumora.Engine;
using Lumora.Game;
using Model;

namespace UI;

/// <summary>
/// The games-service method on the desktop, where no games service exists: it asks for the account's
/// e-mail, which serves as user id and e-mail, and proves the device with a random token made once and
/// kept in the preference store.
/// </summary>
public class GoogleLogin : GenericLogin
{
    public const string TokenKey = "DesktopSignInToken";
    public const string Question = "Enter your account e-mail";

    public const string EmptyAddress = "Enter your e-mail address.";
    public const string MalformedAddress = "That is not an e-mail address.";
    public const string LongAddress = "That e-mail address is too long.";
    public const int MaxAddressLength = 254;

    /// <summary>Asks the player for a line of text; null when the player cancelled.</summary>
    public static Action<string, Action<string?>>? Prompt
    {
        get => Lumora.Game.GameContext.Current?.gamesLoginPrompt;
        set => Lumora.Game.GameContext.Required.gamesLoginPrompt = value;
    }

    /// <summary>Why the typed text is no e-mail address, or null when it can be one: one @ between a name and a host, no spaces.</summary>
    public static string? CheckAddress(string? typed)
    {
        var email = (typed ?? "").Trim();
        if (email.Length == 0) return EmptyAddress;
        if (email.Length > MaxAddressLength) return LongAddress;
        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1) return MalformedAddress;
        foreach (var ch in email)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return MalformedAddress;
        return null;
    }

    public override void Authenticate(Action<string?, Profile?> callback)
    {
        var ask = Prompt ?? DefaultPrompt;
        // The busy indicator would cover the prompt; it comes back once the player has answered.
        var spinner = login?.spinner;
        spinner?.SetActive(false);
        ask(Question, answer =>
        {
            // Cancelled: back to the sign-in screen, nothing to report.
            if (answer == null)
            {
                callback(null, null);
                return;
            }
            var email = answer.Trim();
            var why = CheckAddress(email);
            if (why != null)
            {
                callback(why, null);
                return;
            }
            spinner?.SetActive(true);
            callback(null, new Profile
            {
                loginType = LoginType.Google,
                login_id = email,
                authCode = DeviceToken(),
                email = email,
            });
        });
    }

    /// <summary>The device's sign-in token: made once at random and kept; never logged.</summary>
    public static string DeviceToken()
    {
        var store = Scene.Current.Preferences();
        var token = store.GetString(TokenKey);
        if (string.IsNullOrEmpty(token))
        {
            token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            store.SetString(TokenKey, token);
            store.Save();
        }
        Lumora.Game.Debug.AddSecret(token);
        return token;
    }

    // The shared text prompt: it keeps a bad address at the prompt with its reason; a cancel (its button
    // or Escape) answers too, so the sign-in never waits for ever.
    private static void DefaultPrompt(string question, Action<string?> answer)
    {
        var panel = InputPanel.instance;
        if (panel == null) { answer(null); return; }
        panel.Show(question, InputType.Standard, value => answer(value), Lumora.Engine.UI.InputField.ContentType.Standard,
            require_value: false, check: CheckAddress, cancelled: () => answer(null));
    }
}
