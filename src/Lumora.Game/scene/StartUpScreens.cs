/*
 * Builds the screens a player meets before the game (loading, region choice, sign-in) together
 * with the settings, and records them in the shared StaticItems hub. The sign-in screen is built
 * before the region screen, which needs it, and is then given the region screen in return. Both
 * are built inactive, and the loading screen receives their objects. WireAfterBuild is a second
 * pass for links to things built elsewhere, so it must run after the hub's spinner, server list
 * and main have been set.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

public static partial class RootScene
{
    private static partial void BuildStartUpScreens(Transform root, StaticItems hub)
    {
        var loading = LoadingScreen.Build(root);
        hub.loading = loading;
        LoadingScreen.BuildPatcher(loading);

        var login = SignInScreen.Build(root);
        var region = RegionScreen.Build(root, login);
        // Closes the circle: the region screen got the login when it was built, and the login can
        // only get the region screen now.
        login.regionScreen = region;
        hub.login = login;
        loading.regionServer = region.SceneObject;
        loading.loginRegister = login.SceneObject;

        hub.settings = SettingsScreen.Build(root);
    }

    /// <summary>Ties the sign-in screen to the shared spinner and the server list once every screen exists.</summary>
    private static void WireAfterBuild(Transform root, StaticItems hub)
    {
        var login = hub.login;
        // Without a sign-in screen in the hub there is nothing to tie up.
        if (login == null) return;
        login.spinner = hub.spinner;
        // A server list already set on the login wins, then the hub's, and only then the search by
        // name; if that finds nothing too, the field stays null. The spinner above is overwritten
        // regardless.
        login.serverSelection ??= hub.serverList ?? FindNamed(root, "ServerList");
        login.main ??= hub.main;
    }

    /// <summary>
    /// Looks at the direct children of the root only, not deeper, and returns the first match or
    /// null. A screen that is renamed or nested under another object is no longer found.
    /// </summary>
    private static SceneObject? FindNamed(Transform root, string name)
    {
        foreach (var child in root.Children)
            if (child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }
}

/// <summary>The region screen's look.</summary>
public static class RegionScreen
{
    private static readonly Vector2 WindowSize = new(520f, 460f);

    public static UI.RegionServer Build(Transform root, Login login)
    {
        var screen = Theme.Stretched(root, "RegionServer");
        // Switched off before any component is added, so RegionServer is not live until its
        // content, login and template are set. The screen is returned still inactive.
        screen.SetActive(false);
        screen.AddComponent<Image>().Color = Theme.Backdrop;
        var panel = Theme.Place(Theme.FramedPanel(screen.Transform, "List"), Theme.Centre, WindowSize);
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, Theme.Gap, 24);
        Theme.Label(body, "Title", "Choose your region", LabelKind.Accent);
        Theme.Label(body, "Hint", "Your account lives in the region you pick.", LabelKind.Muted, oneLine: false);
        var content = Theme.Grow(Theme.Node(body, "Content"));
        Theme.Column(content, Theme.Spacing, 8);

        var region = screen.AddComponent<UI.RegionServer>();
        region.content = content.Transform;
        region.listPanel = panel;
        region.login = login;
        // Only a recipe is stored here: a button is made when the template is used, not while the
        // screen is built.
        region.template = new Template(parent => RegionButton(parent));
        return region;
    }

    /// <summary>
    /// Makes one region button with an empty caption, which RegionServerPanel holds so that it can
    /// be filled in later. The parent may be declared null but is passed straight on as if it were
    /// not.
    /// </summary>
    private static SceneObject RegionButton(Transform? parent)
    {
        var (button, caption, _) = Theme.Button(parent!, "Region", "", ButtonKind.Primary, Theme.RowHeight);
        caption.FontSize = Theme.HeadingSize;
        var panel = button.SceneObject.AddComponent<RegionServerPanel>();
        panel.text = caption;
        button.OnClick.AddListener(panel.ClickServer);
        // Handed over inactive, so the user of the template has to activate each button after
        // filling it.
        button.SceneObject.SetActive(false);
        return button.SceneObject;
    }
}

/// <summary>The sign-in screen's look.</summary>
public static class SignInScreen
{
    private static readonly Vector2 WindowSize = new(520f, 330f);

    public static Login Build(Transform root)
    {
        var screen = Theme.Stretched(root, "Login");
        // Inactive from the start, as on the region screen, so the login is not live while its
        // fields are still being filled.
        screen.SetActive(false);
        screen.AddComponent<Image>().Color = Theme.Backdrop;
        var title = Theme.Label(screen.Transform, "Title", "LUMORA", LabelKind.Accent);
        title.FontSize = Theme.LogoSize;
        title.FontStyle = FontStyle.Bold;
        Theme.Place(title.SceneObject, Theme.Top, new Vector2(800f, 90f), new Vector2(0f, -80f));

        // Under the title, centred in the room below it.
        var panel = Theme.Place(Theme.FramedPanel(screen.Transform, "Panel"), Theme.Centre, WindowSize, new Vector2(0f, -60f));
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, Theme.Spacing, 24);
        Theme.Label(body, "Heading", "Sign in", LabelKind.Heading);

        var login = screen.AddComponent<Login>();
        var buttons = Theme.Node(body, "Buttons");
        Theme.Column(buttons, Theme.Spacing);
        // Room for two buttons of 60 and the one gap between them. A third button needs this sum
        // changed as well.
        Theme.Size(buttons, height: 2f * 60f + Theme.Spacing);
        // Hidden at first; the login holds this object and can show both buttons at once, or treat
        // the social one apart through socialButton.
        buttons.SetActive(false);
        var games = Theme.Button(buttons.Transform, "GamesService", "Sign in with e-mail", ButtonKind.Primary, 60f).Button;
        games.OnClick.AddListener(() => login.SignIn((int)LoginType.Google));
        var social = Theme.Button(buttons.Transform, "SocialNetwork", "Sign in with social account", ButtonKind.Secondary, 60f).Button;
        social.OnClick.AddListener(() => login.SignIn((int)LoginType.Facebook));
        login.socialButton = social.SceneObject;
        login.buttons = buttons;

        var error = Theme.Label(body, "Error", "", LabelKind.Error);
        // The message takes the height left over in the panel once it is shown; until then it is
        // inactive.
        Theme.Grow(error.SceneObject);
        error.SceneObject.SetActive(false);
        login.error = error;

        var change = Theme.Button(screen.Transform, "ChangeRegion", "Change region", ButtonKind.Secondary, 48f).Button;
        Theme.Place(change.SceneObject, Theme.BottomLeft, new Vector2(220f, 48f), new Vector2(24f, 24f));
        // The region screen does not exist yet at this point, so the field is read at the press
        // and not captured now. While it is still null a press does nothing.
        change.OnClick.AddListener(() => login.regionScreen?.ChangeRegion());

        // The sign-in methods live on a child of the screen, so they are inactive with it. Those
        // that are given the login here can report back to it.
        var methods = Theme.Stretched(screen.Transform, "Methods");
        login.googleLogin = methods.AddComponent<GoogleLogin>();
        login.facebookLogin = methods.AddComponent<FacebookLogin>();
        login.adminLogin = methods.AddComponent<AdminLogin>();
        login.gameCenterLogin = methods.AddComponent<IOSLogin>();
        login.appleLogin = methods.AddComponent<AppleLogin>();
        login.googleLogin.login = login;
        login.facebookLogin.login = login;
        login.gameCenterLogin.login = login;
        login.appleLogin.login = login;
        return login;
    }
}
