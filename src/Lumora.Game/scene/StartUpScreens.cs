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
        if (login == null) return;
        login.spinner = hub.spinner;
        login.serverSelection ??= hub.serverList ?? FindNamed(root, "ServerList");
        login.main ??= hub.main;
    }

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
    public static UI.RegionServer Build(Transform root, Login login)
    {
        var screen = Theme.Stretched(root, "RegionServer");
        screen.SetActive(false);
        screen.AddComponent<Image>().Color = Theme.Backdrop;
        var panel = Theme.Panel(screen.Transform, "List", Vector2.Zero, new Vector2(520f, 460f));
        var body = Theme.Body(panel);
        Theme.Label(body, "Title", "Choose your region", new Vector2(0f, 185f), new Vector2(480f, 50f), Theme.HeadingSize).Color = Theme.Accent;
        Theme.Label(body, "Hint", "Your account lives in the region you pick.", new Vector2(0f, 145f), new Vector2(480f, 30f), Theme.SmallSize).Color = Theme.MutedText;
        var content = Theme.Child(body, "Content", new Vector2(0f, -30f), new Vector2(440f, 300f));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = Theme.Spacing;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;

        var region = screen.AddComponent<UI.RegionServer>();
        region.content = content.Transform;
        region.listPanel = panel;
        region.login = login;
        region.template = new Template(parent => RegionButton(parent));
        return region;
    }

    private static SceneObject RegionButton(Transform? parent)
    {
        var (button, caption) = Theme.Button(parent!, "Region", "", Vector2.Zero, new Vector2(440f, 60f));
        caption.FontSize = Theme.HeadingSize;
        var panel = button.SceneObject.AddComponent<RegionServerPanel>();
        panel.text = caption;
        button.OnClick.AddListener(panel.ClickServer);
        button.SceneObject.SetActive(false);
        return button.SceneObject;
    }
}

/// <summary>The sign-in screen's look.</summary>
public static class SignInScreen
{
    public static Login Build(Transform root)
    {
        var screen = Theme.Stretched(root, "Login");
        screen.SetActive(false);
        screen.AddComponent<Image>().Color = Theme.Backdrop;
        var title = Theme.Label(screen.Transform, "Title", "LUMORA", Vector2.Zero, new Vector2(800f, 90f), 72);
        Theme.Anchor(title.SceneObject, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -80f));
        title.Color = Theme.Accent;
        title.FontStyle = FontStyle.Bold;

        var panel = Theme.Panel(screen.Transform, "Panel", new Vector2(0f, -60f), new Vector2(520f, 330f));
        var body = Theme.Body(panel);
        Theme.Label(body, "Heading", "Sign in", new Vector2(0f, 125f), new Vector2(480f, 44f), Theme.HeadingSize);

        var login = screen.AddComponent<Login>();
        var buttons = Theme.Child(body, "Buttons", new Vector2(0f, 10f), new Vector2(440f, 150f));
        buttons.SetActive(false);
        var (games, _) = Theme.Button(buttons.Transform, "GamesService", "Sign in with e-mail", new Vector2(0f, 40f), new Vector2(420f, 60f));
        games.OnClick.AddListener(() => login.SignIn((int)LoginType.Google));
        var (social, _) = Theme.Button(buttons.Transform, "SocialNetwork", "Sign in with social account", new Vector2(0f, -35f), new Vector2(420f, 60f), primary: false);
        social.OnClick.AddListener(() => login.SignIn((int)LoginType.Facebook));
        login.socialButton = social.SceneObject;
        login.buttons = buttons;

        var error = Theme.Label(body, "Error", "", new Vector2(0f, -110f), new Vector2(480f, 60f), Theme.SmallSize);
        error.Color = Theme.ErrorText;
        error.SceneObject.SetActive(false);
        login.error = error;

        var (change, _) = Theme.Button(screen.Transform, "ChangeRegion", "Change region", Vector2.Zero, new Vector2(220f, 48f), primary: false);
        Theme.Anchor(change.SceneObject, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 24f));
        change.OnClick.AddListener(() => login.regionScreen?.ChangeRegion());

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
