/*
 * Drives two UI components on a headless host that each test instance creates and disposes with
 * itself. The menu test watches a delegate that the menu calls on closing. The form test first
 * fills the shared sources the form draws on, a registered asset bundle, the static database and
 * the game clock, then builds the form under an inactive object and switches it on.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The NPC menu's edges to the item windows and the organization form's school line.</summary>
public sealed class NpcMenuSeamsTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Closing_the_menu_closes_the_store_or_locker_it_opened()
    {
        var menu = new SceneObject(_host.Scene, "Menu").AddComponent<NPCManager>();
        int closed = 0;
        menu.closeStore = () => closed++;
        menu.Close();
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_organization_form_shows_the_players_school_icon_name_and_the_game_clocks_date()
    {
        var png = Lumora.ContentBuilder.Png.Encode(4, 4, (_, _) => (200, 10, 10, 255));
        using var bundle = Engine.Assets.BundleArchive.Open(Engine.Assets.BundleArchive.Write(new[] { ("ui/schools/icon3.png", Engine.Assets.BundleAssetKind.Texture, png) }), "schools");
        Engine.Assets.AssetBundles.Register(bundle);
        Database.Set(Database.Read("""{"school":[{"id":3,"name":"Ridge","dIcon":{"assetPath":"ui/schools/icon3.png"}}]}"""));
        GameClock.Source = () => new DateTime(2026, 4, 9);
        var hub = new SceneObject(_host.Scene, "InGame").AddComponent<InGameController>();
        var me = new SceneObject(_host.Scene, "Me").AddComponent<MoveController>();
        me.Character = new Model.Character { id = 1, school_id = 3 };
        hub.moveController = me;
        var o = new SceneObject(_host.Scene, "Form");
        // The object stays inactive until its three fields are assigned. No frame is stepped
        // before the asserts, so activation itself must fill them.
        o.SetActive(false);
        var form = o.AddComponent<OrganizationForm>();
        form.image = new SceneObject("Icon", o.Transform, ui: true).AddComponent<Image>();
        form.campusName = new SceneObject("Campus", o.Transform, ui: true).AddComponent<Text>();
        form.date = new SceneObject("Date", o.Transform, ui: true).AddComponent<Text>();
        o.SetActive(true);
        // Same instance, not an equal picture: the form must reuse the icon held by school 3,
        // which the character's school_id selects.
        Assert.Same(Database.Instance!.schools.Item(3)!.icon, form.image.Sprite);
        Assert.Equal("Ridge University Student Club", form.campusName.Value);
        Assert.Equal("04/09/2026", form.date.Value);
    }
}
