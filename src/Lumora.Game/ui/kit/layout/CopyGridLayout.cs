/*
 * Makes one grid take over another's layout settings, once, in Start; later changes to the source
 * are not followed. If either grid is unset, nothing is copied.
 */
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>Copies one grid's settings onto another when it starts.</summary>
public class CopyGridLayout : Component
{
    public GridLayoutGroup? glgFrom;
    public GridLayoutGroup? glgTo;

    protected override void Start()
    {
        if (glgFrom == null || glgTo == null) return;
        glgTo.Constraint = glgFrom.Constraint;
        glgTo.Spacing = glgFrom.Spacing;
        glgTo.CellSize = glgFrom.CellSize;
        glgTo.ConstraintCount = glgFrom.ConstraintCount;
        glgTo.Padding = glgFrom.Padding;
        glgTo.ChildAlignment = glgFrom.ChildAlignment;
    }
}
