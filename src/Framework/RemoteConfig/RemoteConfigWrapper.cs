/*
 * Creates the provider on first use and returns the same object afterwards, until SetInstance
 * replaces it or Reset forgets it. One lock guards all three, so threads racing for the first
 * access get a single provider.
 */
using Selvane.Logging;
using Selvane.Utilities;

namespace Selvane.RemoteConfig;

/// <summary>Finds and keeps the one remote-config provider of the process.</summary>
public static class RemoteConfigWrapper
{
    static IRemoteConfigProvider? instance;
    static readonly object gate = new();

    /// <summary>The first provider class found, created once; throws when the build has none.</summary>
    public static IRemoteConfigProvider Instance
    {
        get
        {
            lock (gate)
            {
                if (instance is not null) return instance;
                foreach (var type in ReflectionUtility.FindImplementations(typeof(IRemoteConfigProvider)))
                {
                    // Classes without a public parameterless constructor are skipped, because
                    // CreateInstance could not build them.
                    if (type.GetConstructor(Type.EmptyTypes) is null) continue;
                    instance = (IRemoteConfigProvider)Activator.CreateInstance(type)!;
                    Log.InfoFormat("Created: {0}", type);
                    return instance;
                }
                // Nothing is stored on this path, so the next access searches again.
                throw new InvalidOperationException("No remote config implementation found: no class implements IRemoteConfigProvider.");
            }
        }
    }

    public static void SetInstance(IRemoteConfigProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (gate) instance = provider;
    }

    public static void Reset()
    {
        // Forgets the provider without deinitializing it; the next access creates a new one.
        lock (gate) instance = null;
    }
}
