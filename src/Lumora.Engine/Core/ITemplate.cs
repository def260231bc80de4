namespace Lumora.Engine;

/// <summary>Builds a fresh hierarchy with its references wired; screens, rows and models all come from one.</summary>
public interface ITemplate
{
    SceneObject Instantiate(Transform? parent);
}
