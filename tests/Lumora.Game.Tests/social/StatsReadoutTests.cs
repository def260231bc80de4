/*
 * Checks the figures of the stats panel, first as static formatting and arithmetic, then on a live
 * panel bound to a player. The live test changes the character directly and calls Refresh to see
 * the labels follow, and also holds Refresh to allocating nothing while the figures stay the same.
 */
using InGame;
using Xunit;

namespace Lumora.Game.Tests.Social;

public class StatsReadoutTests
{
    /// <summary>
    /// At level 10 there are 30 points: 12 + 10 + 5 + 3 uses them up, while 10 + 10 + 5 + 0 leaves
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(10, 12, 10, 5, 3, 0)]
    [InlineData(10, 10, 10, 5, 0, 5)]
    [InlineData(1, 0, 0, 0, 0, 3)]
    public void Free_points_are_three_a_level_less_what_was_put_in(short level, short str, short agi, short intel, short vit, int free) =>
        Assert.Equal(free, StatsManager.FreePoints(new Model.Character { level = level, strength = str, agility = agi, intelligence = intel, vit = vit }));

    [Theory]
    [InlineData(35, 12, "35(12)")]
    [InlineData(35, 0, "35")]
    public void A_primary_stat_shows_its_points_put_in(int total, int allocated, string shown) =>
        Assert.Equal(shown, StatsManager.Primary(total, allocated));

    /// <summary>
    /// Zero shows as an empty text, and the rest is rounded: 12.3456 becomes 12.35 and 1.001 just
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, "")]
    [InlineData(0.75, ".75")]
    [InlineData(200.0, "200")]
    [InlineData(1.001, "1")]
    [InlineData(12.3456, "12.35")]
    public void Figures_show_at_most_two_decimals_without_a_leading_zero(double value, string shown) =>
        Assert.Equal(shown, StatsManager.Decimals(value));
}

public sealed class StatsPanelTests : IDisposable
{
    private readonly Gameplay.CombatWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Lumora.Engine.UI.Text Label(string name) => new Lumora.Engine.SceneObject(_w.Scene, name, null, ui: true).AddComponent<Lumora.Engine.UI.Text>();

    [Fact]
    public void The_panel_follows_the_player_and_rewrites_nothing_while_the_figures_stay()
    {
        var me = _w.Me();
        var c = me.Character!;
        c.level = 10;
        c.strength = 12;
        var o = new Lumora.Engine.SceneObject(_w.Scene, "Stats", null, ui: true);
        var panel = o.AddComponent<StatsManager>();
        panel.strength = Label("Str");
        panel.stats = Label("Free");
        panel.magicArmor = Label("MagicArmor");
        // Setting the character fills the labels at once, so they have to be assigned before it.
        panel.character = me;
        Assert.Equal(StatsManager.Primary(c.GetStrength(), 12), panel.strength.Value);
        Assert.Equal("18", panel.stats.Value);
        Assert.Equal("", panel.magicArmor.Value);

        panel.Refresh();
        // Measured after one Refresh, so that first-time work is not counted against the hundred
        // repeats.
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) panel.Refresh();
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);

        // The label does not show the raw field: 1.5 reads .75 here. Free points drop to 30 - 15 =
        // 15.
        c.magicArmor = 1.5f;
        c.strength = 15;
        panel.Refresh();
        Assert.Equal(".75", panel.magicArmor.Value);
        Assert.Equal("15", panel.stats.Value);
    }
}
