namespace Crumbleworks.Game.Flow;

/// <summary>The whole saved progress: one tree, changed in place by whoever holds a part of it.</summary>
public sealed class SaveLoadData
{
    public GameData Game = new();
    public SettingsData Settings = new();
    public DailyData DailyData = new();
}
