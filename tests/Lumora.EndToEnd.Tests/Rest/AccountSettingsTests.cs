/*
 * Drives the account page as a player would, by pressing dialog buttons and typing into the
 * prompt, and checks the result in the user interface, in the client's stored state and in the
 * server's accounts. The nested Page builds the scene on a RestHarness and supplies the steps: Ok
 * and Call for direct requests, Show to redraw the page, Answer for the prompt and Says to wait
 * for a dialog. A test signs in and sets Profile.instance first, then calls Show, because the page
 * is built before there is any profile.
 */
using Lumora.Game;
using System.Globalization;
using InGame;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using Model;
using Service;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

/// <summary>The account page against the local server: deleting the account, binding and unbinding providers.</summary>
public class AccountSettingsTests : IClassFixture<LocalHttpFixture>
{
    private readonly LocalHttpServer _server;

    public AccountSettingsTests(LocalHttpFixture fixture) => _server = fixture.Server;

    private sealed class Page : IDisposable
    {
        public readonly RestHarness H;
        public readonly StaticItems Hub;
        public readonly AccountSettings Account;

        public Page(LocalHttpServer server)
        {
            H = new RestHarness(server);
            // The start-up sequence is left out, so the settings are initialized and activated by
            // hand; the frame at the end lets the new components start before a test uses them.
            Hub = RootScene.Build(H.Host.Scene, runStartUp: false).Hub;
            var settings = Hub.settings!;
            settings.Initialize();
            settings.SceneObject.SetActive(true);
            Account = settings.accountPage!;
            H.Frames(1);
        }

        public ConfirmationPanel Dialog => Hub.confirmationPanel!;

        /// <summary>
        /// Returns the result only if it is not null and there is no error; otherwise it throws
        /// with the server's message, so a failed setup step is reported where it happens.
        /// </summary>
        public T Ok<T>(Action<Action<APIError?, T?>> call) => Call(call, out var e) is { } r && e == null ? r : throw new Xunit.Sdk.XunitException("refused: " + e?.message);

        /// <summary>
        /// Starts the request and pumps frames until the callback has run. The error goes to the
        /// caller, which is how the tests examine refusals.
        /// </summary>
        public T? Call<T>(Action<Action<APIError?, T?>> call, out APIError? error)
        {
            var done = false;
            APIError? e = null;
            T? result = default;
            call((err, r) => { e = err; result = r; done = true; });
            Assert.True(H.Pump(() => done), "no answer");
            error = e;
            return result;
        }

        /// <summary>
        /// Switching the page off and on makes it read Profile.instance again, which the tests set
        /// or change after the page was built.
        /// </summary>
        public void Show()
        {
            Account.SceneObject.SetActive(false);
            Account.SceneObject.SetActive(true);
            H.Frames(1);
        }

        /// <summary>
        /// The prompt must already be open, so a test has to press the confirmation dialog first.
        /// </summary>
        public void Answer(string typed)
        {
            var prompt = Hub.inputPanel!;
            Assert.True(prompt.IsOpen);
            prompt.input!.Text = typed;
            prompt.Okay();
        }

        /// <summary>Waits for a dialog (the shared one or a copy of it) that says the text.</summary>
        public bool Says(string text) => H.Pump(() =>
            H.Host.Scene.FindObjectsOfType<ConfirmationPanel>().Any(p => p.IsOpen && p.text!.Value.Contains(text, StringComparison.Ordinal)));

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Deleting_the_account_removes_it_on_the_server_and_signs_out()
    {
        using var p = new Page(_server);
        var profile = p.Ok<Profile>(new Profile { loginType = LoginType.Admin, login_id = "leaving-player", authCode = "this-device" }.Login);
        Profile.instance = profile;
        profile.Save();
        var id = profile.id.ToString(CultureInfo.InvariantCulture);
        p.Show();
        Assert.Equal(id, p.Account.accountId!.Value);

        // A foreign key is refused by the server and changes nothing.
        var stranger = new Profile { id = profile.id, uuid = Guid.NewGuid().ToString("D") };
        p.Call<Profile>(stranger.Delete, out var refused);
        Assert.Equal(401, refused!.StatusCode);
        Assert.NotNull(_server.Accounts.ById(profile.id));

        // Deletion takes two confirmations: the dialog's first button, then typing the account id
        // into the prompt. Only then does the request go out, and Says pumps frames until its
        // outcome is shown.
        p.Account.Delete();
        p.Dialog.PressFirst();
        p.Answer(id);
        Assert.True(p.Says("Account deletion success."));
        Assert.Null(Profile.instance);
        // The record that Save wrote must be gone as well, or the next start would try to sign in
        // with a deleted account.
        Assert.Null(p.H.Store.GetString("ProfileFacade"));
        Assert.Null(_server.Accounts.ById(profile.id));

        // The stored sign-in no longer reaches anything.
        var saved = new Profile { loginType = LoginType.Saved, login_id = id, authCode = profile.uuid! };
        p.Call<Profile>(saved.Login, out var gone);
        Assert.Equal(401, gone!.StatusCode);
    }

    [Fact]
    public void Unbinding_round_trip_keeps_the_last_provider()
    {
        using var p = new Page(_server);
        var profile = p.Ok<Profile>(new Profile { loginType = LoginType.Facebook, login_id = "fb-10203040", authCode = "this-device" }.Login);
        // Signing in through a provider already binds it, so the account begins with one binding.
        Assert.Equal("fb-10203040", profile.social_media!["facebook"]);
        Profile.instance = profile;

        var google = new Profile { loginType = LoginType.Google, login_id = "g-55667788" };
        var bound = p.Ok<Profile>(cb => profile.Bind(google, cb));
        Assert.Equal(2, bound.social_media!.Count);
        // The same provider twice, or a provider account of another player, is refused.
        p.Call<Profile>(cb => profile.Bind(new Profile { loginType = LoginType.Google, login_id = "g-other" }, cb), out var twice);
        Assert.Equal(409, twice!.StatusCode);
        // Bind delivers its result as a separate profile, so the new bindings are copied to the
        // one the page shows; otherwise it would know only facebook.
        profile.social_media = bound.social_media;

        p.Show();
        var row = p.Account.facebook!;
        // The first five characters stay readable and the other six of "fb-10203040" become
        // asterisks.
        Assert.Equal("fb-10******", row.bindText!.Value);
        row.OnBind();
        Assert.Equal("Do you want to unbind your facebook account?", p.Dialog.text!.Value);
        p.Dialog.PressFirst();
        // The prompt wants the provider's name here, not the account id as for a deletion.
        p.Answer("facebook");
        // Checked before any further frame is pumped, while the request is still on its way; the
        // spinner must be gone again once the success dialog shows.
        Assert.True(p.Hub.spinner!.ActiveSelf);
        Assert.True(p.Says("Account unbinding success."));
        Assert.False(p.Hub.spinner.ActiveSelf);
        Assert.Equal(AccountBind.Unbound, row.bindText.Value);
        Assert.False(profile.social_media.ContainsKey("facebook"));
        // The page and the profile agree already; this confirms that the server dropped the
        // binding too.
        Assert.Equal(["google"], _server.Accounts.BindingsOf(profile.id).Keys);

        // The unbound provider account now signs in to a new account; the bound one still reaches this one.
        Assert.NotEqual(profile.id, p.Ok<Profile>(new Profile { loginType = LoginType.Facebook, login_id = "fb-10203040", authCode = "this-device" }.Login).id);
        Assert.Equal(profile.id, p.Ok<Profile>(new Profile { loginType = LoginType.Google, login_id = "g-55667788", authCode = "this-device" }.Login).id);

        // The server keeps the last provider even when asked directly.
        p.Call<Profile>(cb => profile.Unbind("google", cb), out var last);
        // Google is the only binding left, so the request gets 400 and the binding stays.
        Assert.Equal(400, last!.StatusCode);
        Assert.Equal(["google"], _server.Accounts.BindingsOf(profile.id).Keys);
    }
}
