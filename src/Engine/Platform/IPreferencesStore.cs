namespace Crumbleworks.Engine.Platform;

/// <summary>
/// The key-value preferences store. Sets change memory at once; the store decides when the disk sees them,
/// except <see cref="Save"/>, which returns only once the data is on disk.
/// </summary>
public interface IPreferencesStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();

    /// <summary>
    /// Called by the engine at the end of every frame: hands the frame's changes to the store's writer
    /// without waiting for the disk. Stores that write elsewhere need not do anything.
    /// </summary>
    void Flush() { }
}
