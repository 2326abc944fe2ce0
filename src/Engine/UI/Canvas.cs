using System.Numerics;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the 3-D views. A root canvas covers the screen: its rectangle is the
/// screen in reference units (1080 × 1920 by default) and its scale turns them into pixels. Canvases are
/// drawn by <see cref="SortingOrder"/>, higher on top; within a canvas, later siblings are on top. A
/// canvas under another one draws with it unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Component
{
    static readonly List<Canvas> enabledCanvases = new();
    static readonly Comparison<Canvas> byOrder = CompareOrder;
    static bool unsorted;
    static int creationSequence;

    int sortingOrder;
    int creationIndex;
    float match = 0.5f;
    RectTransform? rectTransform;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            unsorted = true;
        }
    }

    /// <summary>A nested canvas with this set is drawn and hit-tested by its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>0 keeps the reference width on screen, 1 the reference height; values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set => match = Math.Clamp(value, 0f, 1f);
    }

    public RectTransform RectTransform => rectTransform ??= EnsureRect();

    /// <summary>Pixels per reference unit on the current screen (taken from the root canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            Canvas root = RootCanvas;
            GameHost host = root.GameObject.host;
            return ComputeScaleFactor(new Vector2(host.ScreenWidth, host.ScreenHeight), root.ReferenceResolution, root.ScaleMode, root.match);
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas top = this;
            for (Canvas? c = ParentCanvas; c is not null; c = c.ParentCanvas) top = c;
            return top;
        }
    }

    Canvas? ParentCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>Drawn and hit-tested as a tree of its own: a root, or a nested canvas that overrides the sorting.</summary>
    internal bool IsDrawRoot => OverrideSorting || IsRootCanvas;

    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, CanvasScaleMode mode, float matchWidthOrHeight)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(sx, sy),
            CanvasScaleMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>
    /// The canvases of the current host that draw as trees of their own, back to front (lowest sorting
    /// order first; equal orders in the order they woke, so hiding and showing a canvas keeps its place).
    /// </summary>
    public static void GetDrawRoots(List<Canvas> results) => GetDrawRoots(results, GameHost.Current);

    public static void GetDrawRoots(List<Canvas> results, GameHost? host)
    {
        results.Clear();
        if (unsorted)
        {
            enabledCanvases.Sort(byOrder);
            unsorted = false;
        }
        for (int i = 0; i < enabledCanvases.Count; i++)
        {
            Canvas c = enabledCanvases[i];
            if (c.owner is null || c.owner.host != host || !c.IsDrawRoot || !AncestorsEnabled(c)) continue;
            results.Add(c);
        }
    }

    static bool AncestorsEnabled(Canvas c)
    {
        for (Transform? t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            Canvas? above = t.GameObject.GetComponent<Canvas>();
            if (above is not null && !above.IsActiveAndEnabled) return false;
        }
        return true;
    }

    static int CompareOrder(Canvas a, Canvas b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.creationIndex.CompareTo(b.creationIndex);
    }

    internal void DriveRoot(RectTransform rt)
    {
        GameHost host = GameObject.host;
        var screen = new Vector2(host.ScreenWidth, host.ScreenHeight);
        float s = ComputeScaleFactor(screen, ReferenceResolution, ScaleMode, match);
        rt.SetDriven(screen * 0.5f, s, screen / s);
    }

    RectTransform EnsureRect()
    {
        RectTransform rt = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rt.canvas = this;
        return rt;
    }

    protected override void Awake()
    {
        creationIndex = ++creationSequence;
        RectTransform.EnsureSynced();
    }

    protected override void OnEnable()
    {
        enabledCanvases.Add(this);
        unsorted = true;
    }

    protected override void OnDisable() => enabledCanvases.Remove(this);

    protected override void OnDestroy()
    {
        if (rectTransform is not null && rectTransform.canvas == this) rectTransform.canvas = null;
    }
}
