namespace Selvane;

/// <summary>Services to initialize before this one when they exist; by type or by class or interface name.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class InitializeAfterServicesAttribute : Attribute
{
    public InitializeAfterServicesAttribute(params Type[] services) => Names = ServiceNames.Of(services);
    public InitializeAfterServicesAttribute(params string[] services) => Names = services ?? [];

    public IReadOnlyList<string> Names { get; }
}
