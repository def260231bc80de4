/*
 * Draws one party member's row and sends the leader's requests to hand on the lead or kick.
 * PartyManager must set the manager and index before calling Show, which uses both to decide
 * whether the settings button appears.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;
using System.Numerics;

namespace InGame;

/// <summary>One roster row: the member's name and health, its map and place, and (for the leader) lead and kick.</summary>
public sealed class PartyMember : Component
{
    public Text? ign;
    public Button? partySettings, lead, kick;
    public SceneObject? panel;
    public Image? healthFill;
    public bool doShowSettings;
    public int index;
    public Lumora.Game.Map? map;
    public Vector3 position;
    public PartyManager? partyManager;
    private bool _wired;

    /// <summary>Health from 0 to 255.</summary>
    public byte health
    {
        // Maps the byte onto a fill of 0 to 1: 51 gives 0.2, 255 a full bar.
        set { if (healthFill != null) healthFill.FillAmount = value / 255f; }
    }

    public void Show(string name)
    {
        if (ign != null) ign.Value = RichText.Escape(name);
        Wire();
        // Index 0 is the leader's own row, which gets no settings.
        bool leader = partyManager?.IsLocalLeader == true && index != 0;
        if (partySettings != null)
        {
            partySettings.SceneObject.SetActive(leader);
            partySettings.Interactable = leader;
        }
        panel?.SetActive(false);
    }

    private void Wire()
    {
        // Show may run again on the same row; a second set of listeners would send each request
        // twice.
        if (_wired) return;
        _wired = true;
        partySettings?.OnClick.AddListener(() =>
        {
            doShowSettings = !doShowSettings;
            // HideSettings closes every row's panel, this one included, so this row's panel must
            // be set afterwards.
            partyManager?.HideSettings();
            panel?.SetActive(doShowSettings);
        });
        lead?.OnClick.AddListener(() =>
        {
            // The id is looked up at the click, so nothing is sent once the party has ended or the
            // index is outside the roster.
            if (partyManager?.IdAt(index) is { } id) Client.Instance?.Send(MessageTypes.leaderparty, new IntMessage(id), true);
            panel?.SetActive(false);
        });
        kick?.OnClick.AddListener(() =>
        {
            if (!PartyManager.DuelInitiated && partyManager?.IdAt(index) is { } id) Client.Instance?.Send(MessageTypes.kickparty, new IntMessage(id), true);
            panel?.SetActive(false);
        });
    }
}
