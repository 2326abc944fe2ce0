using System.Collections;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// A saved list. Every change edits the list first, then saves (at once when forced, otherwise
/// throttled), then tells the listeners.
/// </summary>
public sealed class StoredCollection<T> : ICollection<T>, IReadOnlyList<T>
{
    readonly List<T> items;

    public StoredCollection() => items = new List<T>();

    /// <summary>Wraps the given list itself, not a copy.</summary>
    public StoredCollection(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        items = list;
    }

    public StoredCollection(T item) => items = new List<T> { item };

    public event Action<List<T>>? OnCollectionChanged;

    public int Count => items.Count;
    public bool IsReadOnly => false;

    public T this[int index] => items[index];

    public T GetValue(int index) => items[index];

    public void SetValue(T value, int index, bool forceSave)
    {
        items[index] = value;
        Changed(forceSave);
    }

    public void Add(T item, bool forceSave = false)
    {
        items.Add(item);
        Changed(forceSave);
    }

    void ICollection<T>.Add(T item) => Add(item);

    public void AddRange(IEnumerable<T> list, bool forceSave)
    {
        items.AddRange(list);
        Changed(forceSave);
    }

    public bool Remove(T item, bool forceSave = false)
    {
        if (!items.Remove(item)) return false;
        Changed(forceSave);
        return true;
    }

    bool ICollection<T>.Remove(T item) => Remove(item);

    public void Clear(bool forceSave = false)
    {
        items.Clear();
        Changed(forceSave);
    }

    void ICollection<T>.Clear() => Clear();

    public bool Contains(T item) => items.Contains(item);
    public void CopyTo(T[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);
    public int IndexOf(T item) => items.IndexOf(item);

    /// <summary>A struct enumerator, so walking the list in a frame allocates nothing.</summary>
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    /// <summary>Loading fills the list in without saving or notifying.</summary>
    internal void Load(T item) => items.Add(item);

    void Changed(bool forceSave)
    {
        if (forceSave) SaveLoadSystem.RequestForceSave();
        else SaveLoadSystem.RequestSave();
        OnCollectionChanged?.Invoke(items);
    }
}
