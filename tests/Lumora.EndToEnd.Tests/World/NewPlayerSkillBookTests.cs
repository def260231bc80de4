using System.Numerics;
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Newtonsoft.Json.Linq;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// The skill book and the bar as a new player uses them with the mouse: the group tabs, the pager of a group that
/// holds more than a page, dragging onto the bar, and the bar's page after the world is entered again.
/// </summary>
public sealed class NewPlayerSkillBookTests : IDisposable
{
    /// <summary>Four more skills any class may learn, so that the general group holds more than a page.</summary>
    private const int ExtraGeneral = 4;

    private static readonly Lazy<string> Document = new(() => WithMoreGeneralSkills(Lumora.ContentBuilder.DatabaseDocument.Build()));
    private readonly OnePlayer _p = new(configure: o => o.DatabaseDocument = () => Document.Value);

    public void Dispose() => _p.Dispose();

    private PlayingClient C => _p.C;

    private static string WithMoreGeneralSkills(string document)
    {
        var doc = JObject.Parse(document);
        var skills = (JArray)doc["skill"]!;
        var general = skills.OfType<JObject>().First(s => (int)s["id"]! == 61);
        for (int i = 0; i < ExtraGeneral; i++)
        {
            var copy = (JObject)general.DeepClone();
            copy["id"] = 80 + i;
            copy["name"] = "Drill " + (i + 1);
            skills.Add(copy);
        }
        return doc.ToString(Newtonsoft.Json.Formatting.None);
    }

    private SkillListManager Book => C.World.skillListManager!;

    private void OpenBook()
    {
        var menu = _p.Named("MainMenuPanel").GetComponent<HudMenu>()!;
        if (!menu.IsOpen) _p.Key(Key.M);
        _p.Steps.Run(0.3);
        _p.Click(_p.Named("Skills"));
        Assert.True(Book.SceneObject.ActiveSelf, "the menu's Skills opened nothing");
        _p.Steps.Step();
        // The first time, the book's tutorial comes first; its last button lets the book be used.
        var narrator = C.World.narratorManager!;
        for (int i = 0; i < 4 && narrator.isOnGoing; i++)
        {
            var button = narrator.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name is "Done" or "Next");
            Assert.NotNull(button);
            _p.Click(button!.SceneObject);
            _p.Steps.Run(0.4); // Next turns the step a moment later
        }
        Assert.False(narrator.isOnGoing, "the tutorial would not end");
    }

    private static int Shown(Transform list)
    {
        int n = 0;
        foreach (var c in list.Children) if (c.SceneObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>Presses the left button over <paramref name="from"/>, moves in steps to <paramref name="to"/>; lets go there unless told to hold on.</summary>
    private void Drag(Vector2 from, Vector2 to, bool release = true)
    {
        var script = new ScriptedInput().MoveTo(from).Press(from);
        for (int i = 1; i <= 8; i++) script.MoveTo(Vector2.Lerp(from, to, i / 8f));
        if (release) script.Release(to).Idle();
        _p.Play(script);
    }

    [Fact]
    public void The_general_tab_shows_its_skills_pages_them_and_a_skill_dragged_to_another_bar_page_shows_that_page_after_the_next_entry()
    {
        _p.Enter();
        OpenBook();
        var header = Book.skillHeader!;
        var general = header.images[3].SceneObject;
        var top = C.Read(() => UiSystem.For(C.Host.Scene).Events.RaycastTopmost(_p.Centre(general)));
        Assert.True(top != null && (top == general || top.Transform.Parent?.SceneObject == general), "the General tab lies under " + top?.Name + " of " + top?.Transform.Parent?.SceneObject.Name);
        _p.Click(general);
        Assert.Equal(3, header.currentIndex);
        var generalPage = header.singleTabs[3];
        Assert.True(generalPage.ActiveInHierarchy, "the General tab did not switch");
        Assert.False(header.singleTabs[0].ActiveInHierarchy);
        // The chosen tab's caption is dark at its foot, the others' light.
        var chosen = header.images[3].Transform.GetChild(0).SceneObject.GetComponent<Gradient>()!;
        var other = header.images[0].Transform.GetChild(0).SceneObject.GetComponent<Gradient>()!;
        Assert.Equal(Color.Black, chosen.BottomLeft);
        Assert.Equal(Color.White, other.BottomLeft);
        Assert.Equal(chosen.TopLeft, other.TopLeft);

        // Ten general skills: a page of eight, then two; the pager comes round again.
        var list = Book.rectTransforms[3];
        Assert.Equal(6 + ExtraGeneral, list.ChildCount);
        var pager = list.SceneObject.GetComponent<LumoraUIPagination>()!;
        var row = OnePlayer.Named(generalPage, "Pager");
        Assert.True(row.ActiveInHierarchy, "no pager for a group of two pages");
        Assert.Equal(8, Shown(list));
        Assert.Equal("1", pager.page!.Value);
        _p.Click(OnePlayer.Named(row, "Next"));
        Assert.Equal(2, Shown(list));
        Assert.Equal("2", pager.page.Value);
        _p.Click(OnePlayer.Named(row, "Next"));
        Assert.Equal(8, Shown(list));
        Assert.Equal("1", pager.page.Value);
        // A group that fits on a page shows no pager.
        _p.Click(header.images[0].SceneObject);
        Assert.False(OnePlayer.Named(header.singleTabs[0], "Pager").ActiveInHierarchy);

        // Shield Bash moves from the bar's first slot to its sixth, on the bar's second page.
        var bar = C.World.skillManager!;
        var bash = C.Player!.Character!.skills.First(s => s.skill?.name == "Shield Bash");
        Assert.Equal(0, bash.index);
        Drag(_p.Centre(Book.equipedSkills[0].SceneObject), _p.Centre(Book.equipedSkills[5].SceneObject));
        Assert.True(bash.isEquiped && bash.index == 5, "the drag left it at " + bash.index);
        _p.Key(Key.Escape);
        Assert.False(Book.SceneObject.ActiveSelf);

        // Out of the world and in again: the bar starts on page 1, and each skill placed moves it on to the next
        // page that holds skills: Shield Bash (page 2), then Rally (page 1, and on to page 2).
        _p.Click(_p.Named("MiniMap"));
        _p.Click(OnePlayer.Named(_p.Named("WorldMap"), "Quit"));
        _p.Click(C.Hub.confirmationPanel!.okay!.SceneObject);
        Assert.True(_p.Steps.Pump(() => C.Hub.characterSelection!.SceneObject.ActiveInHierarchy && !C.Hub.loading!.IsShown, 10));
        C.Play(_p.Steps);
        bar = C.World.skillManager!;
        Assert.Equal(1, bar.ShownPage);
        Assert.Equal("2", bar.text!.Value);
    }

    [Fact]
    public void Closing_the_book_in_the_middle_of_a_drag_drops_the_skill_nowhere()
    {
        _p.Enter();
        OpenBook();
        var bar = C.World.skillManager!;
        var rally = C.Player!.Character!.skills.First(s => s.skill?.name == "Rally");
        var entry = Book.Entry(rally.skill_id)!;
        // Rally's entry is on the General tab.
        _p.Click(Book.skillHeader!.images[(int)rally.skill!.skillStats].SceneObject);
        var target = bar.skillConsoles[2].SceneObject;
        Assert.True(target.ActiveInHierarchy);
        Drag(_p.Centre(entry.SceneObject), _p.Centre(target), release: false);
        _p.Play(new ScriptedInput().Key(Key.Escape));
        Assert.False(Book.SceneObject.ActiveSelf);
        var drag = entry.inventoryDrag!;
        Assert.False(drag.Dragging, "the closed book still drags");
        _p.Play(new ScriptedInput().Release(_p.Centre(target)).Idle());
        Assert.Equal(1, rally.index);
        Assert.Null(bar.skillConsoles[2].characterSkill);
    }
}
