namespace InGame;

/// <summary>What a use of an item comes to before the server is asked: the steps <see cref="UseManager.Check"/> decides.</summary>
public enum UseStep
{
    /// <summary>Refused without a word (an attack running, full health, a skill already learned).</summary>
    Refused,
    /// <summary>Refused with a line on the system channel.</summary>
    RefusedWithLine,
    /// <summary>Refused with the full-backpack report.</summary>
    BackpackFull,
    /// <summary>The "Do you want to use ...?" dialog; its "Use" asks the server.</summary>
    Confirm,
    /// <summary>The "Do you want to learn ...?" dialog; its "Learn" asks the server.</summary>
    ConfirmLearn,
    /// <summary>The server is asked at once (27).</summary>
    Send,
    /// <summary>The rename prompt; its answer goes as 101.</summary>
    Rename,
    /// <summary>The item is shown in the details popup with its own buttons instead (styles, ranked match).</summary>
    ShowDetails,
    /// <summary>Nothing happens, and nothing is refused (an item that is not used).</summary>
    Nothing,
}
