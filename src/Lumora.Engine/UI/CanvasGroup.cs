namespace Lumora.Engine.UI;

/// <summary>Fades a subtree and controls whether it takes input.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set { value = Math.Clamp(value, 0f, 1f); if (_alpha != value) { _alpha = value; UiInvalidation.Draw(this); } } }
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; UiInvalidation.Draw(this); RefreshSelectables(); } } }
    /// <summary>False lets the pointer pass through the subtree to what lies beneath.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UiInvalidation.Draw(this); } } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; UiInvalidation.Draw(this); } } }

    protected internal override void OnEnable() { UiInvalidation.Draw(this); RefreshSelectables(); }
    protected internal override void OnDisable() { UiInvalidation.Draw(this); RefreshSelectables(); }

    // Selectables beneath show their disabled colour while a group forbids interaction.
    private void RefreshSelectables()
    {
        if (SceneObject == null) return;
        foreach (var s in SceneObject.GetComponentsInChildren<Selectable>(includeInactive: true)) s.ApplyState();
    }

    /// <summary>Whether groups above <paramref name="o"/> let it be interacted with.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g._interactable) return false;
                    if (g._ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
