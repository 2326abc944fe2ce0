using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>What one machine level does: its pace, its belt colour and what its blocks are worth.</summary>
public sealed class MachineUpgradeSettings
{
    /// <summary>Written into the machine's save entry.</summary>
    public int Level;

    /// <summary>Set only for special machines.</summary>
    public string? SpecialName;

    public Color ColorForConveyor = Color.White;

    /// <summary>Seconds between whole objects.</summary>
    public float SpawnSpeed = 1f;

    /// <summary>Belt surface speed, units per second.</summary>
    public float ConveyorSpeed = 1f;

    /// <summary>Seconds to shred one whole object.</summary>
    public float DestructionWorkSpeed = 2f;

    /// <summary>How many whole-object kinds may appear.</summary>
    public int ObjectVariationToSpawn = 1;

    /// <summary>The value of one block.</summary>
    public float IncomeAtLevel = 0.5f;

    /// <summary>The value shown per scrap piece; display only.</summary>
    public float OneCrashedPieceCost;

    /// <summary>The settings tool's rule for the per-piece value: a sixth of the block value, to one decimal, ties to even.</summary>
    public static float PieceCostFor(float incomeAtLevel) => MathF.Round(incomeAtLevel / 6f, 1, MidpointRounding.ToEven);
}
