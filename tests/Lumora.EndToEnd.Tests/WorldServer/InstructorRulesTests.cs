using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>The instructors' rules that need no world: the rank a skill card buys, and the class change's packed byte.</summary>
public class InstructorRulesTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(20, 2)]
    [InlineData(21, 3)]
    [InlineData(30, 3)]
    public void A_skill_cards_rank_buys_scrolls_of_first_levels_ten_at_a_time(int firstLevel, int rank) =>
        Assert.Equal(rank, WorldInstructors.Rank(firstLevel));

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void The_class_change_byte_reads_back_as_the_client_reads_it(byte hero, bool reset)
    {
        var bits = new BitReader(LocalWorld.ClassChangeByte(hero, reset));
        Assert.Equal(hero, bits.ReadBits(3));
        Assert.Equal(reset, bits.ReadBool());
        Assert.Equal(0, bits.ReadBits(4));
    }
}
