using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Game.Flow;

/// <summary>Loads level scenes through its provider, in answer to the game controller's loading request.</summary>
public sealed class LevelsController : SingletonComponent<LevelsController>
{
    public const string NoProviderWarning = "Провайдер не выбран! Так это не работает";

    /// <summary>Levels past the last repeat from this one on; kept within 0 … LevelsCount − 1.</summary>
    public int levelOffset;

    public SceneLevelsProvider? levelProvider;

    GameC? game;

    public event Action? OnLevelLoadingStart;
    public event Action<int>? OnLevelLoaded;

    public int LevelsCount => levelProvider is not null ? levelProvider.LevelsCount : 0;

    protected override void Awake()
    {
        levelProvider = GetComponent<SceneLevelsProvider>();
        if (levelProvider is null)
        {
            EngineLog.Warning(NoProviderWarning, this);
            return;
        }
        levelProvider.OnLevelLoaded += ProviderLoaded;
        Validate();
    }

    protected override void Start()
    {
        game = GameC.Instance;
        if (game is not null) game.OnLevelStartLoading += LoadLevel;
    }

    protected override void OnDestroy()
    {
        if (levelProvider is not null) levelProvider.OnLevelLoaded -= ProviderLoaded;
        if (game is not null) game.OnLevelStartLoading -= LoadLevel;
    }

    public void Validate() => levelOffset = Math.Clamp(levelOffset, 0, Math.Max(0, LevelsCount - 1));

    void ProviderLoaded(int sceneId) => OnLevelLoaded?.Invoke(sceneId);

    public void LoadLevel(int levelNumber)
    {
        if (levelProvider is null)
        {
            EngineLog.Warning(NoProviderWarning, this);
            return;
        }
        OnLevelLoadingStart?.Invoke();
        levelProvider.LoadLevel(AdjustLevelNumber(levelNumber));
    }

    /// <summary>
    /// The build index of a 1-based level number. Levels past the last wrap: to the whole range, or, with an
    /// offset, to levelOffset + 1 … LevelsCount. A modulus by 0 leaves the number as it is.
    /// </summary>
    public int AdjustLevelNumber(int levelNumber)
    {
        int a = levelNumber - 1;
        int count = LevelsCount;
        if (levelNumber > count && levelOffset > 0)
            return levelOffset + Mod(a - levelOffset, count - levelOffset) + 1;
        return Mod(a, count) + 1;
    }

    // Floored, so a level number below 1 still lands on a level scene and never on the start scene.
    static int Mod(int x, int m) => m == 0 ? x : ((x % m) + m) % m;
}
