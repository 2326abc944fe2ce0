/*
 * Holds the player's saved switches, both initially on.
 */
namespace Crumbleworks.Game.Flow;

public sealed class SettingsData
{
    public StoredValue<bool> SoundEnabled = new(true);
    /// <summary>
    /// GameC subscribes to this instance; replacing it disconnects haptics.
    /// </summary>
    public StoredValue<bool> VibrationEnabled = new(true);
}
