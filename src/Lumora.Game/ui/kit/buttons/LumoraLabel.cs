using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>One text shown twice: in the plain font and in the script font.</summary>
public class LumoraLabel : Component
{
    public Text? label;
    public Text? baybayin;
    public Text? stat;
    public string name = "";

    public void Set(string text)
    {
        if (label != null) label.Value = text;
        if (baybayin != null) baybayin.Value = text;
    }

    public void ResetSkillTitle()
    {
        if (label != null) label.Value = "";
        if (baybayin != null) baybayin.Value = "";
        if (stat != null) stat.Value = "";
    }
}
