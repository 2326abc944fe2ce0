namespace Selvane.Data;

/// <summary>A handle on one text property of a container; reading gives the default until it is set.</summary>
public sealed class StringDataProperty
{
    readonly IDataContainer container;

    internal StringDataProperty(IDataContainer container, string name, string defaultValue)
    {
        this.container = container;
        Name = name;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public string DefaultValue { get; }
    public bool HasValue => container.HasProperty(Name);

    public string Value
    {
        get => container.GetString(Name, DefaultValue);
        set => container.SetString(Name, value);
    }
}
