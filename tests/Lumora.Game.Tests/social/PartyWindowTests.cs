using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.UI.Kit;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>The party's roster as the world's HUD builds it.</summary>
public class PartyWindowTests
{
    private static PartyMessage Roster(params int[] ids)
    {
        var m = new PartyMessage();
        foreach (var id in ids) { m.partyMembers.Add(id); m.names.Add("P" + id); m.classes.Add(1); m.maps.Add(1); }
        return m;
    }

    [Fact]
    public void The_roster_slides_in_with_a_party_out_with_its_end_and_hides_only_once_out_of_view()
    {
        var f = new KitFixture();
        var hub = new SceneObject(f.Scene, "StaticItems").AddComponent<StaticItems>();
        var world = WorldHud.Build(f.Root, hub);
        world.SceneObject.SetActive(true);
        f.Step();
        var party = world.partyManager!;
        var window = party.window!;
        var rt = (RectTransform)window.Transform;
        Assert.False(window.ActiveSelf);

        party.Accepted(Roster(1, 2));
        Assert.True(window.ActiveSelf);
        f.Step();
        float shown = party.slider!.showCoor, hidden = party.slider.hideCoor;
        Assert.True(rt.AnchoredPosition.X < shown, "it did not come from beyond the edge");
        f.Step(30);
        Assert.Equal(shown, rt.AnchoredPosition.X, 3);
        float y = rt.AnchoredPosition.Y;
        // Outside the screen's left edge when hidden, and at its place under the status panel when shown.
        Assert.True(hidden + rt.SizeDelta.X <= 0f);
        Assert.Equal(new System.Numerics.Vector2(0f, 1f), rt.AnchorMin);

        // Another roster while in view leaves it there.
        party.Accepted(Roster(1, 2, 3));
        f.Step(30);
        Assert.Equal((shown, y), (rt.AnchoredPosition.X, rt.AnchoredPosition.Y));

        // O slides it out and hides it at the end; O again brings it back.
        party.ToggleWindow();
        f.Step(2);
        Assert.True(window.ActiveSelf, "it vanished instead of sliding out");
        f.Step(30);
        Assert.False(window.ActiveSelf);
        Assert.Equal(hidden, rt.AnchoredPosition.X, 3);
        party.ToggleWindow();
        f.Step(30);
        Assert.True(window.ActiveSelf);
        Assert.Equal(shown, rt.AnchoredPosition.X, 3);

        // The party's end: out, then hidden; a roster on the way out brings it straight back.
        party.PartyClear();
        f.Step(3);
        party.Accepted(Roster(1, 2));
        f.Step(30);
        Assert.True(window.ActiveSelf);
        Assert.Equal(shown, rt.AnchoredPosition.X, 3);
        party.Accepted(Roster(1));
        f.Step(30);
        Assert.False(window.ActiveSelf);
        Assert.Equal(hidden, rt.AnchoredPosition.X, 3);
    }
}
