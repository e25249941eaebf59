namespace Zabu.Engine;

/// <summary>
/// Input switch for a whole subtree: while `interactable` is false its buttons and fields do
/// not answer, though its pictures still catch the clicks meant for what lies beneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    public bool interactable = true;

    /// <summary>Whether every group at or above the object lets its controls answer.</summary>
    public static bool Allows(GameObject go)
    {
        for (var n = go; n != null; n = n.parent)
            if (n.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }
}

/// <summary>
/// Draws the object and its subtree above the rest of the scene, and lets it catch the pointer
/// first, whatever its place in the tree: for controls that must answer over popups and their
/// dimming. A higher order lies above a lower one; equal orders keep tree order. Updates keep
/// tree order.
/// </summary>
public sealed class DrawAbove : Component
{
    public int order = 1;
}
