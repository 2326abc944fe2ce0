namespace Selvane.Utilities;

/// <summary>An earlier name of a class, so that configurations written before a rename still find it.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, AllowMultiple = true, Inherited = false)]
public sealed class FormerTypeNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
