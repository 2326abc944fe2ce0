using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Logistics;

/// <summary>One hall's logistics layout from "Data/Halls.json"; positions are relative to the hall's root.</summary>
public sealed class HallLayoutData
{
    public Color FloorColor { get; init; } = Color.White;

    /// <summary>Where the camera rig stands while the hall is current.</summary>
    public Vector3 CameraPoint { get; init; }

    public required string Truck { get; init; }
    public required string GoldTruck { get; init; }
    public Vector3 TruckSpawn { get; init; }
    public required string BuildingModel { get; init; }
    public Vector3 BuildingPosition { get; init; }
    public float BuildingYaw { get; init; }
    public Vector3 TriggerCenter { get; init; }
    public Vector3 TriggerSize { get; init; } = new(4f, 3f, 4f);

    /// <summary>The delivery path's waypoints after the truck's own position.</summary>
    public required IReadOnlyList<Vector3> DeliveryPath { get; init; }
}
