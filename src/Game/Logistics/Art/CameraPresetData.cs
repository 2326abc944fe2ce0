using System.Numerics;

namespace Crumbleworks.Game.Logistics;

/// <summary>A camera framing under the rig, in force while the hall has fewer than <see cref="MachineCame"/> machines.</summary>
public readonly record struct CameraPresetData(int MachineCame, Vector3 Position, Vector3 Euler);
