using System.Numerics;

namespace Crumbleworks.Game.Production;

/// <summary>One loading group as designed: its machine slots (in the order they are filled backwards) and its truck stop.</summary>
public sealed record MachineSlotGroup(bool IsFirstPoint, IReadOnlyList<Vector3> Slots, Vector3 TruckPoint);
