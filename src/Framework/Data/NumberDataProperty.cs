namespace Selvane.Data;

/// <summary>A handle on one number property of a container; reading gives the default until it is set.</summary>
public sealed class NumberDataProperty
{
    readonly IDataContainer container;

    internal NumberDataProperty(IDataContainer container, string name, double defaultValue)
    {
        this.container = container;
        Name = name;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public double DefaultValue { get; }
    public bool HasValue => container.HasProperty(Name);

    public double Value
    {
        get => container.GetNumber(Name, DefaultValue);
        set => container.SetNumber(Name, value);
    }
}
