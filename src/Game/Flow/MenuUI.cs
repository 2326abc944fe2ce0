using System.Collections;
using Crumbleworks.Engine;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// The menu root: plays the win celebration, shows the win screen two seconds after a win, and tells the
/// player when no rewarded video is available.
/// </summary>
public sealed class MenuUI : SingletonComponent<MenuUI>
{
    public const float WinScreenDelay = 2f;
    public const string NoVideoText = "没有视频";

    public GameObject? uiHolder;
    public GameObject? winUI;

    GameC? game;

    public GameObject? UIHolder => uiHolder;

    /// <summary>How often the celebration has played; the developer console shows it.</summary>
    public int ParticlesPlayed { get; private set; }

    /// <summary>Raised each time the celebration plays.</summary>
    public event Action? OnParticlesPlayed;

    protected override void Start()
    {
        game = GameC.Instance;
        if (game is not null) game.OnInitCompleted += Init;
    }

    protected override void OnDestroy()
    {
        if (game is null) return;
        game.OnInitCompleted -= Init;
        game.OnLevelEnd -= LevelEnd;
    }

    void Init()
    {
        if (game is not null) game.OnLevelEnd += LevelEnd;
    }

    void LevelEnd(bool playerWin)
    {
        if (!playerWin) return;
        PlayParticles();
        StartCoroutine(ShowWinLater());
    }

    IEnumerator ShowWinLater()
    {
        yield return new WaitForSeconds(WinScreenDelay);
        if (winUI is not null) winUI.SetActive(true);
    }

    /// <summary>Raised when the no-video notice is shown.</summary>
    public event Action? OnNoVideoNotice;

    public void PlayParticles()
    {
        ParticlesPlayed++;
        OnParticlesPlayed?.Invoke();
    }

    /// <summary>Tells the player that no rewarded video could be shown: the no-video notice at the centre of the screen.</summary>
    public void OnCannotShowRewarded()
    {
        OnNoVideoNotice?.Invoke();
        AddTextController? texts = AddTextController.Instance;
        texts?.GenerateTextUI(NoVideoText, Screen.Width / 2, Screen.Height / 2);
    }

    /// <summary>For callers in other scenes: plays the celebration when a menu is loaded.</summary>
    internal static void PlayParticlesIfPresent()
    {
        if (HasInstance) Instance!.PlayParticles();
    }
}
