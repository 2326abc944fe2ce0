namespace Crumbleworks.Game.Production;

/// <summary>The physics layers of the production line, and the masks the stations grab with.</summary>
public static class ProductionLayers
{
    public const int WholeObject = 8;
    public const int DestructObject = 9;
    public const int CompressedObject = 10;

    /// <summary>The machines' tap targets.</summary>
    public const int Machine = 11;

    public const int Belt = 12;

    public const int WholeObjectMask = 1 << WholeObject;
    public const int DestructObjectMask = 1 << DestructObject;
    public const int CompressedObjectMask = 1 << CompressedObject;
    public const int MachineMask = 1 << Machine;

    /// <summary>Everything that rides the belts.</summary>
    public const int PooledObjectsMask = WholeObjectMask | DestructObjectMask | CompressedObjectMask;
}
