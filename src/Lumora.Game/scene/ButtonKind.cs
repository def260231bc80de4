namespace Lumora.Game.Scenes;

/// <summary>What a button does, which decides its face.</summary>
public enum ButtonKind
{
    /// <summary>The way forward of a screen or dialog.</summary>
    Primary,
    /// <summary>Back, cancel, and every other action.</summary>
    Secondary,
    /// <summary>Something that cannot be undone (delete).</summary>
    Danger,
    /// <summary>One option of a set (a school, a class, a server).</summary>
    Choice,
}
