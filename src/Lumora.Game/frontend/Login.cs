using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Service;

namespace UI;

/// <summary>
/// The sign-in screen: signs a stored profile in again by itself, else offers the platform methods;
/// a successful sign-in is stored on the device and opens the server list.
/// </summary>
public partial class Login : Component
{
    public SceneObject? serverSelection;
    public SceneObject? main;
    public Text? error;
    public SceneObject? spinner;
    /// <summary>The method buttons (social network and games service).</summary>
    public SceneObject? buttons;
    /// <summary>The social network's button among <see cref="buttons"/>.</summary>
    public SceneObject? socialButton;
    public GoogleLogin? googleLogin;
    public FacebookLogin? facebookLogin;
    public AdminLogin? adminLogin;
    public IOSLogin? gameCenterLogin;
    public AppleLogin? appleLogin;
    /// <summary>The region screen, for the change-region button.</summary>
    public RegionServer? regionScreen;

    /// <summary>Refreshes the account's premium-currency transactions after a sign-in; set by the shop.</summary>
    public static Action<Profile>? RefreshTransactions
    {
        get => Lumora.Game.GameContext.Current?.refreshTransactions;
        set => Lumora.Game.GameContext.Required.refreshTransactions = value;
    }

    /// <summary>Marks the server list for a reload when it is next shown; set by the server list.</summary>
    public static Action? MarkServerListForReload
    {
        get => Lumora.Game.GameContext.Current?.markServerListForReload;
        set => Lumora.Game.GameContext.Required.markServerListForReload = value;
    }

    /// <summary>Opens the server list; by default shows <see cref="serverSelection"/>.</summary>
    public static Action<Login>? OpenServerList
    {
        get => Lumora.Game.GameContext.Current?.openServerList;
        set => Lumora.Game.GameContext.Required.openServerList = value;
    }

    protected override void OnEnable()
    {
        StaticItems.Instance?.LoadScreenGo();
        Loading.instance?.Unload();
        error?.SceneObject.SetActive(false);
        var stored = Stored();
        if (stored != null)
        {
            spinner?.SetActive(true);
            Logged(stored, ShowButtons);
        }
        else ShowButtons();
    }

    /// <summary>The stored sign-in as the profile service expects it: its id as login id, its uuid as proof.</summary>
    public static Profile? Stored()
    {
        var stored = Profile.Get();
        if (stored == null) return null;
        stored.login_id = stored.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        stored.authCode = stored.uuid ?? "";
        return stored;
    }

    /// <summary>Shows the method buttons; a method that cannot work here (the social network on the desktop) is not offered.</summary>
    public void ShowButtons()
    {
        buttons?.SetActive(true);
        socialButton?.SetActive(FacebookLogin.LibraryInitialised);
        StartUp?.SignInWaiting();
    }

    /// <summary>The start-up road, while it runs; the sign-in is its last step.</summary>
    private StartUpSequence? StartUp => Scene.GetService<StartUpSequence>();

    public void SignIn(int loginType)
    {
        var stored = Stored();
        if (stored != null)
        {
            spinner?.SetActive(true);
            Logged(stored, null);
            return;
        }
        GenericLogin? method = (LoginType)loginType switch
        {
            LoginType.Google => googleLogin,
            LoginType.Facebook => facebookLogin,
            LoginType.GameCenter => gameCenterLogin,
            LoginType.Apple => appleLogin,
            _ => null,
        };
        if (loginType == (int)LoginType.Admin) return;
        if (method == null)
        {
            Lumora.Game.Debug.Log("Error");
            return;
        }
        spinner?.SetActive(true);
        StartUp?.SignInStarted();
        method.SignIn();
    }

    /// <summary>A method the player cancelled: no error, the methods are offered again.</summary>
    public void Cancelled()
    {
        spinner?.SetActive(false);
        error?.SceneObject.SetActive(false);
        ShowButtons();
    }

    public void Error(string message)
    {
        spinner?.SetActive(false);
        StaticItems.Instance?.loginError?.ShowError(message, "Okay", null);
        StartUp?.SignInWaiting();
    }

    public void Logged(Profile profile, Action? failure)
    {
        profile.Login((apiError, answer) =>
        {
            // An answer without the account's id and key is no sign-in: treated as a failure of the
            // service, it leaves the stored sign-in as it was.
            if (apiError == null && !IsComplete(answer))
                apiError = new APIError(0, "Incomplete profile", "The sign-in service sent an incomplete profile.");
            if (apiError == null && answer != null)
            {
                Profile.Logout();
                spinner?.SetActive(false);
                Profile.instance = answer;
                answer.Save();
                SceneObject.SetActive(false);
                if (OpenServerList != null) OpenServerList(this);
                else serverSelection?.SetActive(true);
                RefreshTransactions?.Invoke(answer);
                StartUp?.SignedIn();
                return;
            }
            // Only a refusal by the service ends the stored sign-in; a network failure or a server
            // fault keeps it, so the next start can sign in again by itself.
            if (IsRefusal(apiError)) Profile.Logout();
            else
            {
                Profile.instance = null;
                Profile.PlatformSignOut?.Invoke();
            }
            spinner?.SetActive(false);
            if (error != null)
            {
                error.Value = apiError == null ? "Sign-in failed." : InGame.ConfirmationPanel.ServerText(apiError.message);
                error.SceneObject.SetActive(true);
            }
            if (failure != null) failure();
            else StartUp?.SignInWaiting();
        });
    }

    /// <summary>A signed-in profile: it has the id and the uuid that the next sign-in and the game login need.</summary>
    public static bool IsComplete(Profile? answer) => answer is { id: > 0 } && !string.IsNullOrEmpty(answer.uuid);

    /// <summary>The profile service answered and said no (a 4xx status).</summary>
    public static bool IsRefusal(APIError? error) => error is { StatusCode: >= 400 and < 500 };

    public void Logout()
    {
        void After()
        {
            Profile.Logout();
            MarkServerListForReload?.Invoke();
            main?.SetActive(false);
            SceneObject.SetActive(true);
        }
        var client = Multiplayer.Client.Instance;
        if (client != null) client.Disconnect(After);
        else After();
    }

    public void GoBack() => SceneObject.SetActive(false);
}

/// <summary>The base of the platform sign-in methods.</summary>
public class GenericLogin : Component
{
    public const string NotSupported = "Login method is not supported.";

    public Login? login;

    public void SignIn()
    {
        // No message and no profile: the player cancelled, and the sign-in screen is shown again as it was.
        Authenticate((message, profile) =>
        {
            if (string.IsNullOrEmpty(message) && profile != null) login?.Logged(profile, null);
            else if (message == null) login?.Cancelled();
            else login?.Error(message.Length == 0 ? NotSupported : message);
        });
    }

    public virtual void Authenticate(Action<string?, Profile?> callback) => callback(NotSupported, null);
}

public class AppleLogin : GenericLogin { }

public class IOSLogin : GenericLogin { }

/// <summary>The administrator method: it does nothing.</summary>
public class AdminLogin : Component
{
    public void SignIn() { }
}

/// <summary>
/// The social-network method. The desktop has no social-network library, so its initialisation
/// always fails and a sign-in answers with the method's failure text.
/// </summary>
public class FacebookLogin : GenericLogin
{
    public const string Unavailable = "not available on this device";
    public bool _isAwake;

    /// <summary>Whether the social network's library initialised; the desktop has none.</summary>
    public static bool LibraryInitialised => false;

    protected override void Start() => Wake(null);

    private void Wake(Action? continuation)
    {
        if (!_isAwake)
        {
            _isAwake = true;
            if (!LibraryInitialised)
            {
                Lumora.Game.Debug.Log("Failed to Initialize the Facebook SDK");
                return;
            }
        }
        continuation?.Invoke();
    }

    public override void Authenticate(Action<string?, Profile?> callback)
    {
        // Without the library nothing can log in: the player hears so instead of waiting for ever.
        Wake(null);
        callback("Facebook login failed.(" + Unavailable + ")", null);
    }
}
