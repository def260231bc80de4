/*
 * Checks Invitations.Rule over each invitation kind and the four combinations of refusing and
 * tutorial. Table reads the kinds from the enum, so a newly added kind is covered without touching
 * the test.
 */
using InGame;
using Xunit;

namespace Lumora.Game.Tests.Social;

public sealed class InvitationRuleTests
{
    public static TheoryData<bool, bool, InvitationKind, Invitations.Answer> Table()
    {
        var data = new TheoryData<bool, bool, InvitationKind, Invitations.Answer>();
        foreach (var kind in Enum.GetValues<InvitationKind>())
        {
            // Only this combination, with both flags off, opens a dialog; either flag alone is
            // enough to decline.
            data.Add(false, false, kind, Invitations.Answer.Dialog);
            data.Add(true, false, kind, Invitations.Answer.Decline);
            data.Add(false, true, kind, Invitations.Answer.Decline);
            data.Add(true, true, kind, Invitations.Answer.Decline);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void An_invitation_is_declined_at_once_while_the_player_refuses_them_or_a_tutorial_runs(bool refuse, bool tutorial, InvitationKind kind, Invitations.Answer answer)
    {
        Assert.Equal(answer, Invitations.Rule(refuse, tutorial, kind));
    }
}
