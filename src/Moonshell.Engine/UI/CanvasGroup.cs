/*
 * Holds the settings of a UI group and answers whether a transform may be interacted with or hit.
 * Both checks walk from the transform up to the root, and the first group that refuses or ignores
 * its parents decides. With no such group the answer is yes.
 */
namespace Moonshell.Engine.UI;

/// <summary>Fades, blocks or disables a whole subtree of UI at once.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    protected override bool RequiresRectTransform => false;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>False: the graphics below take no pointer hits.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }

    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }

    /// <summary>Whether controls below the transform may be used, as all groups above it say.</summary>
    public static bool AllowsInteraction(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
            {
                // A disabled group neither refuses nor ends the walk.
                if (!g.IsActiveAndEnabled) continue;
                // Tested before the ignore flag, so a group that is not interactable refuses even
                // when it ignores its parents.
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }

    internal static bool AllowsRaycasts(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
            {
                if (!g.IsActiveAndEnabled) continue;
                if (!g._blocksRaycasts) return false;
                // Groups further up are not asked: a blocking panel above doesn't affect this
                // subtree.
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
