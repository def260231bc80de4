namespace Lumora.Engine;

/// <summary>A template from a build function.</summary>
public sealed class Template(Func<Transform?, SceneObject> build) : ITemplate
{
    public SceneObject Instantiate(Transform? parent) => build(parent);
}

/// <summary>A template whose instances carry a component of a known type.</summary>
public sealed class Template<T>(Func<Transform?, T> build) : ITemplate where T : Component
{
    public T Create(Transform? parent) => build(parent);
    public SceneObject Instantiate(Transform? parent) => build(parent).SceneObject;
}
