namespace Selvane;

[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ServiceInitializationConfigurationAttribute(bool failCoreInitializationOnServiceInitializationFail) : Attribute
{
    /// <summary>A failure of this service's initialization fails the whole core initialization.</summary>
    public bool FailCoreInitializationOnServiceInitializationFail { get; } = failCoreInitializationOnServiceInitializationFail;
}
