namespace Selvane;

/// <summary>Marks the interface under which a core service is registered and looked up.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, Inherited = false)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute;
