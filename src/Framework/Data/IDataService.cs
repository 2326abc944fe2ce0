namespace Selvane.Data;

/// <summary>Typed data kept across restarts, in named containers of text and number properties.</summary>
[ServiceIdentifyingType]
public interface IDataService : ICoreServiceBase
{
    /// <summary>The container other modules use unless told otherwise; may be empty when not configured.</summary>
    string DefaultLocalContainerKey { get; }

    /// <summary>Raised with a container's key once it has been loaded.</summary>
    event Action<string>? ContainerInitialized;

    bool IsContainerInitialized(string key);

    /// <summary>The container under the key, loaded on first use; null for an empty key or before initialization.</summary>
    IDataContainer? GetContainer(string key);

    /// <summary>Writes the container to disk; true when it got there.</summary>
    Task<bool> SaveContainerAsync(string key);
}
