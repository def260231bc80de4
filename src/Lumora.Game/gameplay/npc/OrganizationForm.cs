using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>The form for founding a student organization (a guild).</summary>
public class OrganizationForm : Component
{
    public const int Fee = 300;
    /// <summary>What one frame can carry of a name, in characters.</summary>
    public const int MaxName = 24;

    public InputField? orgName;
    public Text? date;
    public Image? image;
    public Text? campusName;

    protected override void OnEnable()
    {
        var school = InGameController.Instance?.moveController?.Character?.school;
        if (image != null)
        {
            image.Sprite = school?.icon;
            image.Enabled = image.Sprite != null;
        }
        if (campusName != null) campusName.Value = (school?.name ?? "") + " University Student Club";
        if (date != null) date.Value = GameClock.Now.ToString("d", CultureInfo.InvariantCulture);
    }

    public void Create()
    {
        // Cleaned and cut by bytes: the name is drawn on every member's tag and travels in a one-byte-length string.
        var name = GuildText.Clean(orgName?.Text, GuildText.MaxNameBytes).Trim();
        var dialog = StaticItems.Instance?.confirmationPanel;
        if (name.Length == 0)
        {
            dialog?.ShowError("Please Enter Organization name", "Okay", null);
            return;
        }
        SceneObject.SetActive(false);
        dialog?.Show("Do you want to Create a Guild?", "Create", () =>
        {
            if ((Profile.instance?.orvel ?? 0) < Fee)
            {
                dialog.ShowError("Insuficient Orvel.", "Okay", null);
                return;
            }
            Client.Instance?.Send(MessageTypes.createguild, new StringMessage(name), true);
        }, "Cancel", null, ConfirmationType.None);
    }
}
