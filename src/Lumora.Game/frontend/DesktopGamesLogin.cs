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

    /// <summary>Asks the player for a line of text; null when the player gave none.</summary>
    public static Action<string, Action<string?>>? Prompt { get; set; }

    public override void Authenticate(Action<string?, Profile?> callback)
    {
        var ask = Prompt ?? DefaultPrompt;
        // The busy indicator would cover the prompt; it comes back once the player has answered.
        var spinner = login?.spinner;
        spinner?.SetActive(false);
        ask(Question, answer =>
        {
            spinner?.SetActive(true);
            var email = (answer ?? "").Trim();
            if (email.Length == 0 || !email.Contains('@') || email.Length > 254)
            {
                callback("Google Login Error.(Canceled)", null);
                return;
            }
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

    // The shared text prompt; Cancel answers too, so the sign-in never waits for ever.
    private static void DefaultPrompt(string question, Action<string?> answer)
    {
        var panel = InputPanel.instance;
        if (panel == null) { answer(null); return; }
        Action<string>? typed = null;
        Action? cancelled = null;
        void Finish(string? value)
        {
            panel.cancel?.OnClick.RemoveListener(cancelled!);
            answer(value);
        }
        typed = value => Finish(value);
        cancelled = () =>
        {
            if (ReferenceEquals(panel.action1, typed)) Finish(null);
        };
        panel.cancel?.OnClick.AddListener(cancelled);
        panel.Show(question, InputType.Standard, typed, Lumora.Engine.UI.InputField.ContentType.Standard, require_value: true);
    }
}
