namespace Crumbleworks.Game.Flow;

/// <summary>
/// A saved value. A real change asks for a throttled save first and then tells the listeners;
/// setting the value it already holds does nothing.
/// </summary>
public sealed class StoredValue<T>
{
    T value;

    public StoredValue() => value = default!;

    public StoredValue(T initial) => value = initial;

    public event Action<T>? OnValueChanged;

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            SaveLoadSystem.RequestSave();
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Loading fills values in without saving or notifying.</summary>
    internal void Load(T loaded) => value = loaded;

    public override string ToString() => value?.ToString() ?? "";
}
