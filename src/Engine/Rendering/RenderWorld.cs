using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// What one game host has to draw: its enabled cameras, renderers, lights and particle systems, each
/// registered in OnEnable and removed in OnDisable so the window never searches the scene, plus the
/// host's <see cref="RenderEnvironment"/>. Main thread only.
/// </summary>
public sealed class RenderWorld
{
    static readonly ConditionalWeakTable<GameHost, RenderWorld> worlds = new();
    static GameHost? lastHost;
    static RenderWorld? lastWorld;

    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly SwapList<Renderer> renderers = new();
    readonly SwapList<ParticleSystem> particleSystems = new();

    RenderWorld() { }

    public static RenderWorld For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ReferenceEquals(host, lastHost)) return lastWorld!;
        RenderWorld world = worlds.GetValue(host, static _ => new RenderWorld());
        lastHost = host;
        lastWorld = world;
        return world;
    }

    /// <summary>The world of <see cref="GameHost.Current"/>, or null when no host runs.</summary>
    public static RenderWorld? Current => GameHost.Current is { } host ? For(host) : null;

    public static RenderWorld RequireCurrent() => For(GameHost.RequireCurrent());

    public RenderEnvironment Environment { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(cameras);

    /// <summary>Enabled renderers on active objects, in no particular order.</summary>
    public ReadOnlySpan<Renderer> Renderers => renderers.Items;

    public ReadOnlySpan<Light> Lights => CollectionsMarshal.AsSpan(lights);

    public ReadOnlySpan<ParticleSystem> ParticleSystems => particleSystems.Items;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in CollectionsMarshal.AsSpan(cameras))
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Renderer r) => r.registryIndex = renderers.Add(r, r.registryIndex);
    internal void Remove(Renderer r) => r.registryIndex = renderers.Remove(r.registryIndex, static (x, i) => x.registryIndex = i);
    internal void Add(ParticleSystem p) => p.registryIndex = particleSystems.Add(p, p.registryIndex);
    internal void Remove(ParticleSystem p) => p.registryIndex = particleSystems.Remove(p.registryIndex, static (x, i) => x.registryIndex = i);

    /// <summary>A list with O(1) removal by index: the last item moves into the hole.</summary>
    sealed class SwapList<T> where T : class
    {
        readonly List<T> items = new();

        public ReadOnlySpan<T> Items => CollectionsMarshal.AsSpan(items);

        public int Add(T item, int current)
        {
            if (current >= 0) return current;
            items.Add(item);
            return items.Count - 1;
        }

        public int Remove(int index, Action<T, int> moved)
        {
            if (index < 0) return -1;
            int last = items.Count - 1;
            if (index != last)
            {
                items[index] = items[last];
                moved(items[index], index);
            }
            items.RemoveAt(last);
            return -1;
        }
    }
}
