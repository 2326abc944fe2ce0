/*
 * Loads the designer tables from the resources folder beside the test binaries, through a new
 * store on each call.
 */
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Data;

namespace Crumbleworks.Game.Tests.Support;

public static class Tables
{
    public static string ResourcesRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The designer tables as shipped.</summary>
    public static GameTables Shipped() => GameTables.Load(new ResourceStore(ResourcesRoot));
}
