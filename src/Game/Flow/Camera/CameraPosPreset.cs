using Crumbleworks.Engine;

namespace Crumbleworks.Game.Flow;

/// <summary>A camera framing used while the hall has fewer than <see cref="machineCame"/> machines.</summary>
public sealed class CameraPosPreset
{
    public int machineCame;

    /// <summary>Gives the camera's local position and rotation under the rig.</summary>
    public Transform? posToMove;
}
