using Lumora.Game;

namespace Model;

/// <summary>One question of the FAQ: the question, where its help video is (may be absent) and its answer (may be absent).</summary>
public class Faq : GenericModel
{
    public string? name;
    public string? path;
    public string? answer;
}
