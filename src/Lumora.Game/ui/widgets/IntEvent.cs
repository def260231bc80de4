using Lumora.Engine.UI;

namespace UI;

/// <summary>An event with one integer argument.</summary>
public class IntEvent : UiEvent<int> { }
