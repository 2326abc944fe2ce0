using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;

namespace Orvik.SceneFaders;

/// <summary>
/// The full-screen cover while a level (re)loads: the game begins covered; a show-fade request animates
/// the cover in and, once the screen is covered, tells the game controller to load the level; the level's
/// arrival animates it out. Input is blocked from the start of a cover until its hide has finished.
/// </summary>
public sealed class SceneFaderContoller : Component
{
    public GameObject? iosFader;
    public GameObject? androidFader;

    /// <summary>The animation in use: the one on <see cref="androidFader"/>.</summary>
    public ISceneFaderAnimation? fader;

    /// <summary>On this object; blocks the pointer while the cover is up.</summary>
    public CanvasGroup? canvasGroup;

    GameC? game;
    readonly Action onShown, onHidden, show;
    readonly Action<int> hide;

    public SceneFaderContoller()
    {
        onShown = CoverComplete;
        onHidden = UncoverComplete;
        show = Show;
        hide = _ => Hide();
    }

    /// <summary>True while the cover blocks the pointer.</summary>
    public bool IsBlocking => canvasGroup is not null && canvasGroup.BlocksRaycasts;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        fader = androidFader is not null ? androidFader.GetComponent<BaseSceneFaderAnimation>() : null;
    }

    protected override void Start()
    {
        ShowImmediately();
        game = GameC.Instance;
        if (game is null) return;
        game.OnShowFadeUI += show;
        game.OnLevelLoaded += hide;
    }

    protected override void OnDestroy()
    {
        if (game is null) return;
        game.OnShowFadeUI -= show;
        game.OnLevelLoaded -= hide;
    }

    public void Show()
    {
        if (fader is null || canvasGroup is null) return;
        fader.Show(onShown);
        SetBlocking(true);
    }

    public void Hide()
    {
        if (fader is null || canvasGroup is null) return;
        fader.Hide(onHidden);
    }

    public void ShowImmediately()
    {
        fader?.ShowImmediately();
        SetBlocking(true);
    }

    public void HideImmediately()
    {
        fader?.HideImmediately();
        SetBlocking(false);
    }

    void CoverComplete()
    {
        // The controller may be gone by the time a real-time fade ends.
        GameC? g = game ?? (GameC.HasInstance ? GameC.Instance : null);
        g?.InvokeOnStartLevelLoading();
    }

    void UncoverComplete() => SetBlocking(false);

    void SetBlocking(bool on)
    {
        if (canvasGroup is null) return;
        canvasGroup.BlocksRaycasts = on;
    }
}
