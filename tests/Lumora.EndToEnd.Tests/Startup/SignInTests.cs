/*
 * Runs sign-in headlessly against the local server: automatic sign-in from a stored profile,
 * methods the desktop lacks, and the e-mail prompt with its device token. Tests launch a
 * StartupDevice, answer the size question and read the outcome from the screens, the stored
 * Profile and the server's request log. GoogleLogin.Prompt and RestBases are set again by each
 * launch, so order matters: AsksForEmail goes before Launch, and a test's own service address
 * after it.
 */
using Lumora.Game;
using Model;
using Service;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Startup;

public class SignInTests
{
    /// <summary>
    /// Counts by path, so the other requests of a start don't disturb a comparison of the number
    /// before and after an action.
    /// </summary>
    private static int SignInCalls(StartupDevice d) => d.Server.Requests.Count(r => r.PathAndQuery.Contains("Profile/Login", StringComparison.Ordinal));

    /// <summary>Launches with a stored sign-in and waits for the sign-in screen to settle on its method buttons.</summary>
    private static StartupDevice.Client LaunchStored(StartupDevice device, int id, string uuid)
    {
        // Saved before the launch, through the device's idle scene, which shares its preference
        // store with the client started next.
        new Profile { id = id, uuid = uuid }.Save();
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        // Either outcome ends the wait: the method buttons after a refusal, the server list after
        // a success. The caller asserts which one it got.
        Assert.True(c.Pump(() => c.Login.buttons!.ActiveSelf || c.ServerList.ActiveSelf), "sign-in never settled");
        return c;
    }

    [Fact]
    public void A_refused_automatic_sign_in_forgets_the_stored_profile_and_shows_the_methods()
    {
        using var device = new StartupDevice();
        var c = LaunchStored(device, 999, "not-the-uuid");
        Assert.False(c.ServerList.ActiveSelf);
        Assert.True(c.Login.error!.SceneObject.ActiveSelf);
        Assert.Equal("The saved sign-in is no longer valid.", c.Login.error.Value);
        // A refusal by the service removes the profile from the store, so a later start won't try
        // it again. The network failure tested below must leave it there.
        Assert.Null(Profile.Get());
        Assert.False(c.Hub.spinner!.ActiveSelf);
    }

    [Fact]
    public void A_network_failure_of_the_automatic_sign_in_keeps_the_stored_profile()
    {
        using var device = new StartupDevice();
        // Port 0 lets the system pick a free port. It is read while the listener is bound, and
        // stopping the listener then leaves an address where nothing answers, so the sign-in fails
        // as a network error and not as a refusal.
        using var dead = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        dead.Start();
        var port = ((System.Net.IPEndPoint)dead.LocalEndpoint).Port;
        dead.Stop();
        new Profile { id = 5, uuid = "kept-uuid" }.Save();
        var c = device.Launch();
        // Set after the launch, which points RestBases back at the local server and would
        // overwrite it. The other addresses stay as they are, so the start still reaches the size
        // question.
        RestBases.RegionService = () => "http://127.0.0.1:" + port + "/api/";
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Login.buttons!.ActiveSelf));
        Assert.True(c.Login.error!.SceneObject.ActiveSelf);
        var kept = Profile.Get();
        Assert.NotNull(kept);
        Assert.Equal(5, kept!.id);
    }

    [Theory]
    [InlineData(LoginType.Apple, "Login method is not supported.")]
    [InlineData(LoginType.GameCenter, "Login method is not supported.")]
    [InlineData(LoginType.Facebook, "Facebook login failed.(not available on this device)")]
    public void Methods_the_desktop_lacks_answer_in_the_sign_in_error_dialog_without_asking_the_service(LoginType method, string text)
    {
        using var device = new StartupDevice();
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf));
        c.Frames(2);
        c.Region.panels["international"].ClickServer();
        Assert.True(c.Pump(() => c.Login.buttons!.ActiveSelf));
        int before = SignInCalls(device);

        c.Login.SignIn((int)method);
        var dialog = c.Hub.loginError!;
        Assert.True(dialog.IsOpen);
        Assert.Equal("<color=red>" + text + "</color>", dialog.text!.Value);
        Assert.Equal("Okay", dialog.infoText!.Value);
        Assert.False(c.Hub.spinner!.ActiveSelf);
        // SignIn has already shown its dialog, but a request could still be on its way; ten frames
        // give it time to reach the server's log before the counts are compared.
        c.Frames(10);
        Assert.Equal(before, SignInCalls(device));
    }

    [Fact]
    public void With_a_stored_profile_every_method_button_signs_that_profile_in()
    {
        using var device = new StartupDevice();
        // The account is made on the server directly, so its id is real and just the uuid below is
        // wrong. That gets the first automatic sign-in refused and brings up the method buttons.
        var account = device.Server.Accounts.Login((int)LoginType.Google, "someone@example.com", "code", "someone@example.com");
        new Profile { id = account.Id, uuid = "wrong" }.Save();
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Login.buttons!.ActiveSelf));

        // The refusal removed that one; store the right one and press a method the desktop lacks.
        new Profile { id = account.Id, uuid = account.Uuid }.Save();
        // Without a stored profile this same call answers "Login method is not supported."; with a
        // valid one the profile is used and the method no longer matters.
        c.Login.SignIn((int)LoginType.Apple);
        Assert.True(c.Pump(() => c.ServerList.ActiveSelf));
        Assert.False(c.Hub.loginError!.IsOpen);
        Assert.Equal(account.Id, Profile.instance!.id);
    }
}

public class DesktopPromptTests
{
    /// <summary>
    /// Takes a device without a stored profile to the open e-mail prompt, which the caller then
    /// finds in InputPanel.instance.
    /// </summary>
    private static StartupDevice.Client ToSignIn(StartupDevice device)
    {
        device.AsksForEmail = true;
        var c = device.Launch();
        Assert.True(c.Pump(() => c.DialogSays("Need")));
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf));
        c.Frames(2);
        c.Region.panels["international"].ClickServer();
        c.PressSignIn("GamesService");
        return c;
    }

    [Fact]
    public void The_e_mail_prompt_signs_in_with_a_device_token_made_once()
    {
        using var device = new StartupDevice();
        var c = ToSignIn(device);
        var prompt = InputPanel.instance!;
        Assert.True(prompt.IsOpen);
        Assert.Equal(GoogleLogin.Question, prompt.text!.Value);
        Assert.False(c.Hub.spinner!.ActiveSelf); // the prompt is not covered
        prompt.input!.Text = "desk@example.com";
        prompt.okay!.OnClick.Invoke();
        Assert.True(c.Pump(() => c.ServerList.ActiveSelf));
        var token = device.Store.GetString(GoogleLogin.TokenKey);
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(64, token!.Length);
        // The last matching request is the one the prompt caused. Its raw JSON must carry the
        // device token as authCode and the typed address as login_id.
        var request = device.Server.Requests.Last(r => r.PathAndQuery.Contains("Profile/Login", StringComparison.Ordinal));
        Assert.Contains("\"authCode\":\"" + token + "\"", request.Body);
        Assert.Contains("\"login_id\":\"desk@example.com\"", request.Body);
        // Asking again gives back the stored token and not a new one. The server ties the address
        // to that token, so a changed one would be refused as another device.
        Assert.Equal(token, GoogleLogin.DeviceToken());
    }

    [Fact]
    public void A_second_device_signing_in_with_a_known_address_is_told_why_and_gets_nothing_of_the_account()
    {
        using var device = new StartupDevice();
        var c = ToSignIn(device);
        InputPanel.instance!.input!.Text = "desk@example.com";
        InputPanel.instance.okay!.OnClick.Invoke();
        Assert.True(c.Pump(() => c.ServerList.ActiveSelf));
        int owner = Profile.instance!.id;

        // Another device: a preference store of its own, so another token and no stored sign-in (the
        // bundles it finds in the cache by their hashes).
        device.Store = new Lumora.Engine.Preferences.MemoryPreferenceStore();
        // The store is swapped before this launch because a client receives its store when it is
        // constructed.
        c = device.Launch();
        // With the bundles already cached the size question may not come, so the wait answers it
        // if it opens and ends on the region screen either way.
        Assert.True(c.Pump(() =>
        {
            if (c.DialogSays("Need")) c.Dialog.PressFirst();
            return c.Region.SceneObject.ActiveSelf;
        }));
        c.Frames(2);
        c.Region.panels["international"].ClickServer();
        c.PressSignIn("GamesService");
        InputPanel.instance!.input!.Text = "desk@example.com";
        InputPanel.instance.okay!.OnClick.Invoke();
        Assert.True(c.Pump(() => c.Login.error!.SceneObject.ActiveSelf), "no refusal shown");
        Assert.Equal(Lumora.LocalServer.Http.LocalAccounts.OtherDevice, c.Login.error!.Value);
        Assert.False(c.ServerList.ActiveSelf);
        Assert.Null(Profile.instance);
        Assert.Null(Profile.Get());
        // The owner's account must still be found on the server under its id after the refusal.
        Assert.Equal(owner, device.Server.Accounts.ById(owner)!.Id);
    }

    [Fact]
    public void Cancelling_the_prompt_by_button_or_escape_returns_to_the_sign_in_screen_without_an_error()
    {
        using var device = new StartupDevice();
        var c = ToSignIn(device);
        var prompt = InputPanel.instance!;
        prompt.cancel!.OnClick.Invoke();
        AtTheMethods(c, prompt);

        c.PressSignIn("GamesService");
        Assert.True(prompt.IsOpen);
        // The text is an unfinished address, so this also shows that Escape closes the prompt
        // without checking what was typed.
        c.Host.Script = new Lumora.Engine.Input.ScriptedInput().Type("half@").Key(Lumora.Engine.Input.Key.Escape);
        Assert.True(c.Pump(() => !prompt.IsOpen));
        AtTheMethods(c, prompt);
    }

    /// <summary>
    /// Checks that a cancel left nothing behind. The three frames come first so that a dialog,
    /// error or spinner raised a little late would still be seen.
    /// </summary>
    private static void AtTheMethods(StartupDevice.Client c, InputPanel prompt)
    {
        c.Frames(3);
        Assert.False(prompt.IsOpen);
        Assert.False(c.Hub.loginError!.IsOpen);
        Assert.Empty(c.OpenDialogs);
        Assert.False(c.Login.error!.SceneObject.ActiveSelf);
        Assert.False(c.Hub.spinner!.ActiveSelf);
        Assert.True(c.Login.buttons!.ActiveSelf);
    }

    [Fact]
    public void An_empty_or_malformed_address_is_refused_at_the_prompt_and_the_social_method_is_not_offered()
    {
        using var device = new StartupDevice();
        var c = ToSignIn(device);
        Assert.False(c.Login.buttons!.Transform.Find("SocialNetwork")!.SceneObject.ActiveSelf);
        Assert.True(c.Login.buttons.Transform.Find("GamesService")!.SceneObject.ActiveSelf);
        // Counts requests of every kind, so anything sent for a refused address makes the
        // comparison below fail.
        int before = device.Server.Requests.Count;
        var prompt = InputPanel.instance!;

        // The field is still empty and the button is invoked directly, so the error is there at
        // once. The scripted typing below is read as frames run and has to be pumped.
        prompt.okay!.OnClick.Invoke();
        Assert.Equal(GoogleLogin.EmptyAddress, prompt.ErrorText);
        c.Host.Script = new Lumora.Engine.Input.ScriptedInput().Type("desk example.com").Key(Lumora.Engine.Input.Key.Enter);
        Assert.True(c.Pump(() => prompt.ErrorText == GoogleLogin.MalformedAddress));
        Assert.True(prompt.IsOpen);
        Assert.False(c.Hub.loginError!.IsOpen);
        Assert.Equal(before, device.Server.Requests.Count);

        // Changing the text clears the error before okay is pressed again, and the same open
        // prompt then accepts the corrected address.
        prompt.input!.Text = "desk@example.com";
        Assert.Null(prompt.ErrorText);
        prompt.okay.OnClick.Invoke();
        Assert.True(c.Pump(() => c.ServerList.ActiveSelf));
    }
}
