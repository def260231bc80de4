namespace Lumora.Engine.Navigation;

/// <summary>The mesh data added at one place; removing it by this handle takes exactly that copy away.</summary>
public readonly record struct NavMeshHandle(int Id)
{
    public bool IsValid => Id > 0;
}
