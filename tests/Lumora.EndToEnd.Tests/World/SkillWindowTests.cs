using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.EndToEnd.Tests.Window;
using Lumora.Engine.Assets;
using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The skill book with a skill's details open, and the hot-bar with skills on two of its pages.</summary>
[Collection(WindowCollection.Name)]
public class SkillWindowTests
{
    private const short ShieldBash = 2, Rally = 3;

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_book_shows_a_skills_details_and_the_bar_pages_through_its_skills()
    {
        string book = WorldShots.Shot("skills", "book"), first = WorldShots.Shot("skills", "bar-page1"), second = WorldShots.Shot("skills", "bar-page2");
        using var icons = BundleArchive.Open(SampleBundles.InterfaceBundle(), SampleBundles.Interface);
        {
            using var h = new WorldHarness(new RaylibBackend(new RaylibOptions { TargetFps = 0 })) { StartAt = new Vector3(30f, 0f, 0f), Exp = Model.Character.MaxExp(4) };
            AssetBundles.Register(icons);
            h.EnterWorld();
            var skills = h.World.skillListManager!;
            skills.SceneObject.SetActive(true);
            h.Frames(2);
            // Rally (a buff on no stat) on the General tab, chosen: its level and the next.
            skills.skillHeader!.ChangeTab(3);
            skills.Entry(Rally)!.inventoryDrag!.OnPointerClick(null!);
            Assert.True(skills.details!.levelUp!.SceneObject.ActiveSelf);
            WorldShots.Capture(h, book);

            // Shield Bash stays in slot 1; Rally moves to slot 6, the second page.
            skills.equipedSkills[5].SetGear(Rally);
            skills.SceneObject.SetActive(false);
            var bar = h.World.skillManager!;
            if (bar.ShownPage != 0) bar.ChangePage();
            Assert.Equal(0, bar.ShownPage);
            Assert.Equal(ShieldBash, bar.ShownConsole(0)!.characterSkill!.skill_id);
            WorldShots.Capture(h, first);
            bar.ChangePage();
            Assert.Equal(1, bar.ShownPage);
            Assert.Equal(Rally, bar.ShownConsole(1)!.characterSkill!.skill_id);
            WorldShots.Capture(h, second);
        }
        foreach (var path in new[] { book, first, second })
        {
            using var p = new Picture(path);
            var (distinct, top) = p.Variety();
            Assert.True(distinct > 12 && top < 0.9, $"{path}: {distinct} colours, top share {top:0.00}");
        }
    }
}
