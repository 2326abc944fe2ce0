using System.Numerics;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// Finds the topmost graphic that takes the pointer at a screen point: canvases from the highest sorting
/// order down, and inside a canvas the reverse of the drawing order (children before their parent, later
/// siblings first). Only active, enabled raycast targets outside groups that let the pointer through count.
/// </summary>
public static class UiRaycaster
{
    static readonly List<Canvas> roots = new();

    public static Graphic? RaycastTop(Vector2 screen)
    {
        Canvas.GetDrawRoots(roots);
        Graphic? hit = null;
        for (int i = roots.Count - 1; i >= 0 && hit is null; i--)
        {
            Canvas c = roots[i];
            bool blocks = true;
            Transform? parent = c.Transform.Parent;
            if (parent is not null) CanvasGroup.Resolve(parent.GameObject, out _, out _, out blocks);
            RectTransform? parentRect = c.RectTransform.ParentRectTransform;
            parentRect?.EnsureSynced();
            hit = Walk(c.Transform, parentRect, blocks, screen, isRoot: true);
        }
        roots.Clear();
        return hit;
    }

    static Graphic? Walk(Transform t, RectTransform? parentRect, bool blocks, Vector2 screen, bool isRoot)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        if (!isRoot)
        {
            Canvas? nested = go.GetComponent<Canvas>();
            if (nested is not null && (!nested.IsActiveAndEnabled || nested.OverrideSorting)) return null;
        }
        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled) blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;

        RectTransform? rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.SyncUnder(parentRect);
            parentRect = rt;
        }

        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            Graphic? inChild = Walk(t.GetChild(i), parentRect, blocks, screen, isRoot: false);
            if (inChild is not null) return inChild;
        }
        if (!blocks || rt is null) return null;
        List<Component> components = go.components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && rt.HitsSynced(screen)) return g;
        }
        return null;
    }
}
