/*
 * Keeps components in an array and writes each one's index into the component itself, in the field
 * slot selects, so Remove needs no search. Add appends, Remove blanks the entry, and Compact
 * closes the gaps. Compact moves entries, so it must not run during a walk by index.
 */
namespace Crumbleworks.Engine;

/// <summary>
/// Components receiving one per-frame callback. Removal leaves a hole; additions during a walk are
/// not visited until the next walk; holes are squeezed out after a walk.
/// </summary>
internal sealed class CallbackList(CallbackList.Slot slot)
{
    public enum Slot : byte { Update, LateUpdate, FixedUpdate }

    Component?[] items = new Component?[64];
    int count;
    int holes;

    /// <summary>
    /// Includes holes, so a walk up to it must expect null from the indexer.
    /// </summary>
    public int Count => count;
    public Component? this[int index] => items[index];

    public void Add(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        SetSlot(c, count);
        count++;
    }

    public void Remove(Component c)
    {
        int i = GetSlot(c);
        // A component already removed has slot -1, so a second removal changes nothing.
        if (i < 0 || i >= count || !ReferenceEquals(items[i], c)) return;
        items[i] = null;
        SetSlot(c, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        // Order is kept: A, hole, B with count 3 becomes A, B with count 2, and B's slot goes from
        // 2 to 1.
        for (int r = 0; r < count; r++)
        {
            Component? c = items[r];
            if (c is null) continue;
            items[w] = c;
            SetSlot(c, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    int GetSlot(Component c) => slot switch
    {
        Slot.Update => c.updateSlot,
        Slot.LateUpdate => c.lateSlot,
        _ => c.fixedSlot,
    };

    void SetSlot(Component c, int value)
    {
        switch (slot)
        {
            case Slot.Update: c.updateSlot = value; break;
            case Slot.LateUpdate: c.lateSlot = value; break;
            default: c.fixedSlot = value; break;
        }
    }
}
