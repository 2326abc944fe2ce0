namespace Selvane;

/// <summary>
/// Puts a service class among the implementations of one framework module. The <c>servicesConfig</c>
/// field named <see cref="Key"/> picks the implementation by class name; without a usable name the
/// default class is used.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ServiceTypeKeyAttribute(string key, Type defaultType) : Attribute
{
    public string Key { get; } = key;
    public Type DefaultType { get; } = defaultType;
}
