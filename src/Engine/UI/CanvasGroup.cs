using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// Fades and locks a whole UI subtree. Nested groups multiply their alpha and AND their flags, up to a
/// group that ignores its parents. A disabled group component has no effect.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTweenable
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False: nothing inside reacts to the pointer, though it still stops what lies under it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: the pointer passes through everything inside.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined state of the groups on and above an object.</summary>
    public static void Resolve(GameObject go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            alpha *= g.alpha;
            interactable &= g.Interactable;
            blocksRaycasts &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
    }
}
