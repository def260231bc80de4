namespace Lumora.Engine.Rendering;

/// <summary>
/// Shaders by name, each remembered once found: a name answers the very same shader for the life of
/// the process even when the registry later replaces it. Unknown names are not remembered, so a shader
/// registered later is found on the next call.
/// </summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, Shader> Found = new(StringComparer.Ordinal);

    public static Shader? Find(string shaderName)
    {
        if (string.IsNullOrEmpty(shaderName)) return null;
        lock (Found)
        {
            if (Found.TryGetValue(shaderName, out var s)) return s;
            s = ShaderRegistry.Find(shaderName);
            if (s != null) Found[shaderName] = s;
            return s;
        }
    }
}
