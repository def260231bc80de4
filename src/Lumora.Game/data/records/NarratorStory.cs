using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>One scripted step of a tutorial or an NPC talk: who speaks, where, what and what it asks of the player.</summary>
public class NarratorStory
{
    public short id;
    public string? name;
    public string? message;
    public short narratorId;
    public PositionEnum narratorPosition;
    public PositionEnum navigationPosition;
    public PositionEnum pointerPosition;
    public PositionEnum messagePosition;
    public List<NarratorUIElement> elements = new();
    public NarratorActionEnum action;
    public byte triggerMessage;
    public bool doCloseUI;
    public bool isElementSiblingTransferable;
    public string? nextDecider;
    public string? skipDecider;
    public string? cancelDecider;
    public short resolution_tutorial_id;

    [JsonIgnore] public Narrator? narrator => Database.Instance?.narrators.Item(narratorId);

    [JsonIgnore] public Tutorial? resolutionTutorial => resolution_tutorial_id == 0 ? null : Database.Instance?.tutorials.Item(resolution_tutorial_id);
}
