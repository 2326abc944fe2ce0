using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// Everything the UI of the current host draws this frame, back to front, each graphic with its final
/// colour (its own colour, times a button's tint, times the alpha of the canvas groups above it).
/// Building it also brings every rectangle's layout up to date. Reuse one list: it allocates nothing once grown.
/// </summary>
public sealed class UiDrawList
{
    public readonly record struct DrawItem(Graphic Graphic, Color Color, Canvas Canvas);

    readonly List<Canvas> roots = new();
    DrawItem[] items = new DrawItem[64];
    int count;

    public int Count => count;

    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    public void Build() => Build(GameHost.Current);

    public void Build(GameHost? host)
    {
        count = 0;
        Canvas.GetDrawRoots(roots, host);
        for (int i = 0; i < roots.Count; i++)
        {
            Canvas c = roots[i];
            Transform? parent = c.Transform.Parent;
            float alpha = 1f;
            if (parent is not null) CanvasGroup.Resolve(parent.GameObject, out alpha, out _, out _);
            RectTransform? parentRect = c.RectTransform.ParentRectTransform;
            parentRect?.EnsureSynced();
            Walk(c.Transform, parentRect, alpha, c, isRoot: true);
        }
        roots.Clear();
    }

    void Walk(Transform t, RectTransform? parentRect, float alpha, Canvas canvas, bool isRoot)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isRoot)
        {
            Canvas? nested = go.GetComponent<Canvas>();
            if (nested is not null && (!nested.IsActiveAndEnabled || nested.OverrideSorting)) return;
        }
        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0f) return;

        RectTransform? rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.SyncUnder(parentRect);
            parentRect = rt;
        }

        List<Component> components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            Color color = g.Color * g.TintColor;
            color.A *= alpha;
            Add(new DrawItem(g, color, canvas));
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), parentRect, alpha, canvas, isRoot: false);
    }

    void Add(in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }
}
