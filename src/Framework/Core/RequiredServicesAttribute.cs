namespace Selvane;

/// <summary>Services that must exist and be initialized before this one; by type or by class or interface name.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiredServicesAttribute : Attribute
{
    public RequiredServicesAttribute(params Type[] services) => Names = ServiceNames.Of(services);
    public RequiredServicesAttribute(params string[] services) => Names = services ?? [];

    public IReadOnlyList<string> Names { get; }
}
