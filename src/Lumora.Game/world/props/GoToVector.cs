using System.Globalization;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Physics;

namespace InGame;

/// <summary>A tool for laying out position markers: one small box per triple of numbers in the text.</summary>
public class GoToVector : Component
{
    public string goPositions = "";
    public string generatedPositions = "";

    /// <summary>Numbers are split on any white space; a text that is not numbers, or a last incomplete triple, is left out.</summary>
    public static List<Vector3> Parse(string? text, out string cleaned)
    {
        cleaned = (text ?? "").Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal)
            .Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);
        var numbers = new List<float>();
        foreach (var part in cleaned.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            if (float.TryParse(part.TrimEnd(','), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) numbers.Add(f);
        var list = new List<Vector3>();
        for (int i = 0; i + 2 < numbers.Count; i += 3) list.Add(new Vector3(numbers[i], numbers[i + 1], numbers[i + 2]));
        return list;
    }

    public void Generate()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).SceneObject);
        foreach (var p in Parse(goPositions, out generatedPositions))
        {
            var o = new SceneObject(Scene, "Position", Transform);
            o.Transform.Position = p;
            o.Transform.LocalScale = new Vector3(0.1f);
            o.AddComponent<BoxCollider>();
        }
    }
}
