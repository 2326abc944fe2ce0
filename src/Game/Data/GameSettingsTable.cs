/*
 * Holds settings that GameTables.Parse fills from JSON by field name, so renaming a field also
 * changes the key the file must use. A key absent from the file keeps the initial value given
 * here, and GameTables then checks the numeric ranges.
 */
namespace Crumbleworks.Game.Data;

/// <summary>"Data/game.json": the tunables of the start scene.</summary>
public sealed class GameSettingsTable
{
    /// <summary>Throttle window of the save, in seconds.</summary>
    public float saveDelay = 1f;

    public int levelOffset;
    public bool activateNewScene = true;
    public FaderSettings fader = new();
    public CoinBurstSettings coins = new();

    public sealed class FaderSettings
    {
        public float fadeTime = 0.5f;
        public float dotsSpeed = 1f;
        public string loadingText = "Loading";
    }

    public sealed class CoinBurstSettings
    {
        public float radius = 150f;
        public float delayTime;
        public float popUpTime = 0.3f;
        public float moveDelay = 0.05f;
        public float moveSpeed = 1000f;
    }
}
