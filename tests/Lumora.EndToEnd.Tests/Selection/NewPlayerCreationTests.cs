using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Selection;

/// <summary>
/// A new account's first character made with the keyboard: the name page takes the typing at once, every key
/// press counts and a held key repeats, the name rule refuses with its message, and Enter creates.
/// </summary>
public sealed class NewPlayerCreationTests : IDisposable
{
    private readonly OnePlayer _p = new();

    public void Dispose() => _p.Dispose();

    private PlayingClient C => _p.C;

    [Fact]
    public void The_name_page_takes_typing_at_once_every_backspace_counts_the_rule_refuses_signs_and_emoji_and_Enter_creates()
    {
        C.SignIn(_p.Steps);
        C.PickChannel(_p.Steps);
        var creation = C.Hub.characterCreation!;
        Assert.True(_p.Steps.Pump(() => creation.SceneObject.ActiveInHierarchy && creation.isStarted && !C.Hub.loading!.IsShown, 20), "an account without characters did not open creation");
        var wizard = creation.uiStateController!;
        var next = wizard.next!.SceneObject;
        while (wizard.currStateIndex < wizard.states.Count - 1)
        {
            int at = wizard.currStateIndex;
            _p.Click(next);
            Assert.True(wizard.currStateIndex == at + 1, "Next did not turn the page " + at);
        }
        var field = creation.usernameField!;
        _p.Steps.Step();

        // No click first: the page puts the typing into its field.
        _p.Type("abcdefgh");
        Assert.Equal("abcdefgh", field.Text);
        // Six quick presses between two frames are six.
        _p.Play(new ScriptedInput().Frame(s => { for (int i = 0; i < 6; i++) s.TapKey(Key.Backspace); }));
        Assert.Equal("ab", field.Text);
        // Held, Backspace repeats.
        _p.Type("cdefghijkl");
        C.Host.Input.SetKey(Key.Backspace, true);
        Assert.True(_p.Within(2, () => field.Text.Length == 0), "held Backspace left '" + field.Text + "'");
        C.Host.Input.SetKey(Key.Backspace, false);
        _p.Steps.Step();

        var dialog = C.Hub.confirmationPanel!;
        foreach (var refused in new[] { "Hero!", "Hero😀", "Two Words" })
        {
            _p.Type(refused);
            Assert.Equal(refused, field.Text);
            _p.Key(Key.Enter);
            Assert.True(dialog.IsOpen, refused + " was not refused");
            Assert.Contains(CharacterCreationPanel.NameLettersAndDigits, dialog.text!.Value);
            Assert.True(creation.NameOutlined);
            Assert.Null(_p.Stack.Accounts.LastCreateRequest);
            // Enter takes the dialog's button; the typing goes back to the field.
            _p.Key(Key.Enter);
            Assert.False(dialog.IsOpen);
            C.Host.Input.SetKey(Key.Backspace, true);
            Assert.True(_p.Within(2, () => field.Text.Length == 0));
            C.Host.Input.SetKey(Key.Backspace, false);
            _p.Steps.Step();
        }

        _p.Type("Hero");
        _p.Key(Key.Enter);
        Assert.True(_p.Steps.Pump(() => C.Hub.characterSelection!.characters.Count == 1 && !creation.SceneObject.ActiveInHierarchy, 10), "Enter did not create the character");
        Assert.Equal("Hero", (string?)_p.Stack.Accounts.LastCreateRequest!["name"]);
    }
}
