namespace InGame;

/// <summary>The animation back-end a fighter plays through.</summary>
public enum ControllerType
{
    Statechart = 0,
    Shader = 1,
    GPU = 2,
    Legacy = 3,
}
