using System.Numerics;
using Crumbleworks.Engine;

namespace Crumbleworks.Game.UI;

/// <summary>
/// The hidden income labels, first in first out. It grows when empty and never shrinks; labels live
/// under this object.
/// </summary>
public sealed class AddTextPool : Component
{
    /// <summary>Builds a new label when none waits.</summary>
    public Func<AddText>? template;

    public readonly Queue<AddText> pool = new();

    /// <summary>Labels made so far, for tests and diagnostics.</summary>
    public int Created { get; private set; }

    /// <summary>A waiting label, or a new one; under this object, at scale 1, active, its text opaque.</summary>
    public AddText? PopItem()
    {
        AddText? item = null;
        while (pool.Count > 0 && item is null)
        {
            AddText next = pool.Dequeue();
            if (next) item = next;
        }
        if (item is null)
        {
            if (template is null) return null;
            using (GameHost.RequireCurrent().DeferAwake())
            {
                item = template();
                item.Transform.SetParent(Transform, worldPositionStays: false);
            }
            Created++;
        }
        else if (item.Transform.Parent != Transform)
        {
            item.Transform.SetParent(Transform, worldPositionStays: false);
        }
        item.Transform.LocalScale = Vector3.One;
        item.GameObject.SetActive(true);
        item.SetTextAlpha(1f);
        return item;
    }

    /// <summary>Hides the label and queues it for the next use.</summary>
    public void PushItem(AddText? item)
    {
        if (item is null || !item) return;
        item.Stop();
        item.GameObject.SetActive(false);
        if (!pool.Contains(item)) pool.Enqueue(item);
    }
}
