using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// Owns the save tree: reads it once on wake and writes it as JSON under <see cref="DataKey"/>.
/// Ordinary requests are throttled: the first write goes out at once and opens a window of
/// <see cref="saveDelay"/> seconds; requests inside the window are folded into one write at its end.
/// </summary>
public sealed class SaveLoadSystem : SingletonComponent<SaveLoadSystem>
{
    public const string DataKey = "Data";

    /// <summary>An unreadable save is kept under this key (then "….2", "….3" …) before the game starts afresh.</summary>
    public const string BackupKey = "Data.unreadable";

    const int MaxBackups = 9;

    /// <summary>Throttle window in seconds; set by the scene.</summary>
    public float saveDelay = 1f;

    float delay;
    bool needSave;

    public SaveLoadData Data { get; set; } = null!;

    /// <summary>Seconds left in the current throttle window.</summary>
    internal float Delay => delay;
    internal bool NeedSave => needSave;

    static IPreferencesStore? Store => GameHost.Current?.Preferences;

    protected override void Awake() => LoadData();

    protected override void Update()
    {
        if (delay <= 0f) return;
        delay -= Time.DeltaTime;
        if (delay > 0f) return;
        delay = 0f;
        if (needSave) SaveData();
    }

    /// <summary>Throttled save: at once outside a window, else at the window's end.</summary>
    public void Save()
    {
        if (delay > 0f) needSave = true;
        else SaveData();
    }

    /// <summary>Writes now, whatever the window.</summary>
    public void ForceSave() => SaveData();

    internal void SaveData()
    {
        if (Data is null) return;
        IPreferencesStore? store = Store;
        if (store is not null) store.SetString(DataKey, SaveDataJson.Write(Data));
        needSave = false;
        delay = saveDelay;
    }

    internal void LoadData()
    {
        IPreferencesStore? store = Store;
        if (store is null)
        {
            EngineLog.Warning("No preferences store: progress starts fresh and will not be kept.", this);
            Data = new SaveLoadData();
            return;
        }
        string text = store.GetString(DataKey, "");
        if (string.IsNullOrEmpty(text))
        {
            Data = new SaveLoadData();
            return;
        }
        try
        {
            Data = SaveDataJson.Read(text);
        }
        catch (SaveDataFormatException e)
        {
            // Never drop the player's progress silently: keep the text for recovery, then start afresh.
            string key = KeepBackup(store, text);
            EngineLog.Error($"The saved progress under \"{DataKey}\" could not be read ({e.Message}); it was kept under \"{key}\" and the game starts from a new save.", this);
            Data = new SaveLoadData();
        }
    }

    static string KeepBackup(IPreferencesStore store, string text)
    {
        string key = BackupKey;
        for (int i = 2; i <= MaxBackups && store.HasKey(key) && store.GetString(key) != text; i++)
            key = BackupKey + "." + i;
        store.SetString(key, text);
        store.Save();
        return key;
    }

    // Stored values and collections reach the live instance through these, without the singleton's
    // missing-instance error: a tree used outside a running game simply does not save.
    static SaveLoadSystem? Live => HasInstance ? Instance : null;

    internal static void RequestSave() => Live?.Save();

    internal static void RequestForceSave() => Live?.ForceSave();
}
