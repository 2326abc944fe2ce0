namespace Crumbleworks.Game.Flow;

/// <summary>Static access to the save tree of the running game.</summary>
public static class SLS
{
    static SaveLoadSystem System =>
        SaveLoadSystem.Instance ?? throw new InvalidOperationException("No SaveLoadSystem is loaded; the start scene must hold one.");

    public static SaveLoadData Data => System.Data;

    /// <summary>Writes at once, whatever the throttle window.</summary>
    public static void Save() => System.SaveData();
}
