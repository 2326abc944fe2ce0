/*
 * Presents a closed hall and opens it for coins or for watched videos. Show takes the hall's
 * record, writes its content, changing it behind the hidePanel curtain when another hall is
 * already visible, and starts the entrance. Buy checks and takes coins, while OnVideoWatched
 * counts views in the record; both lead to Open, which hides the panel, marks the hall open,
 * raises OnWorkSpaceOpened and saves. Neither does anything until Show has supplied a hall.
 * isShowed decides whether the entrance and exit run and whether a finished fade may switch the
 * canvas off.
 */
using System.Globalization;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.UI.Panels;

/// <summary>
/// The panel of a hall that is not open yet: its building, the price to open it, and the videos that open
/// it for free. Watched videos are stored in the hall's record and survive restarts.
/// </summary>
public sealed class ClosePagePanel : SingletonComponent<ClosePagePanel>
{
    public const string NoMoneyText = "no money";
    const float FadeTime = 0.25f;

    public Canvas? canvas;
    public Image? background;
    public List<Transform> elements = new();
    public TextLabel? modelNameText;
    public Image? modelImage;
    public Image[] activeImages = [];
    public TextLabel? rvSawStatus;
    public RVButton? rvButton;
    public Transform? hidePanel;
    public Button? buyButton;
    public TextLabel? workSpaceCostText;
    public string textFormat = "{0}<sprite=0>";
    public float hidePanelDuration = 0.5f;
    public Sprite? activeSprite;
    public Sprite? inactiveSprite;
    /// <summary>
    /// True from Show until Hide begins, so it is already false while the exit tweens are still
    /// running.
    /// </summary>
    public bool isShowed;
    public bool isCanOpen;
    /// <summary>
    /// Copied from the hall on each Show, so the price label and the amount Buy takes come from the
    /// same number.
    /// </summary>
    public int currentWorkSpaceCost;
    public WorkSpaceData? currentWorkSpaceData;

    readonly Action videoWatched;

    public ClosePagePanel() => videoWatched = OnVideoWatched;

    /// <summary>The shown hall was opened.</summary>
    public event Action? OnWorkSpaceOpened;

    protected override void Start()
    {
        buyButton?.OnClick.AddListener(Buy);
        if (rvButton is not null) rvButton.OnShowRewarded += videoWatched;
        // A Show that ran before Start has set isShowed; resetting alpha and scales then would
        // undo its entrance.
        if (!isShowed)
        {
            Hide();
            if (background is not null) background.Alpha = 0f;
            for (int i = 0; i < elements.Count; i++) elements[i].LocalScale = System.Numerics.Vector3.Zero;
        }
    }

    protected override void OnDestroy()
    {
        if (rvButton is not null) rvButton.OnShowRewarded -= videoWatched;
    }

    public void Show(WorkSpaceData workSpace, Sprite? modelIcon, string modelName, bool canOpen)
    {
        ArgumentNullException.ThrowIfNull(workSpace);
        SetCanvas(true);
        isCanOpen = canOpen;
        currentWorkSpaceCost = workSpace.Cost;
        if (hidePanel is not null)
        {
            hidePanel.DOKill();
            // A Y scale of 0 is an open curtain with the old hall in view. Any other scale writes
            // the content now and opens over the full duration; from 0 the curtain closes and
            // reopens in two halves, 0.25 s each at the default 0.5 s.
            if (hidePanel.LocalScale.Y != 0f)
            {
                WriteBuildingData(modelIcon, modelName);
                hidePanel.DOScaleY(0f, hidePanelDuration).SetEase(Ease.OutSine);
            }
            else
            {
                // Swap the content behind the closed curtain.
                hidePanel.DOScaleY(1f, hidePanelDuration * 0.5f).SetEase(Ease.OutSine).OnComplete(() =>
                {
                    WriteBuildingData(modelIcon, modelName);
                    hidePanel.DOScaleY(0f, hidePanelDuration * 0.5f).SetEase(Ease.OutSine);
                });
            }
        }
        else
        {
            WriteBuildingData(modelIcon, modelName);
        }
        if (!isShowed) ShowPattern();
        // Has to be set before WriteVideoMarks, which reads the hall from this field and returns
        // early on null.
        currentWorkSpaceData = workSpace;
        isShowed = true;
        WriteVideoMarks();
    }

    void WriteBuildingData(Sprite? modelIcon, string modelName)
    {
        if (workSpaceCostText is not null)
            workSpaceCostText.Text = string.Format(CultureInfo.InvariantCulture, textFormat, KiloForemater.ToKiloFormat(currentWorkSpaceCost));
        buyButton?.GameObject.SetActive(isCanOpen);
        if (modelImage is not null)
        {
            modelImage.Sprite = modelIcon;
            modelImage.GameObject.SetActive(modelIcon is not null);
        }
        if (modelNameText is not null) modelNameText.Text = modelName;
    }

    void WriteVideoMarks()
    {
        if (currentWorkSpaceData is not { } w) return;
        if (rvSawStatus is not null) rvSawStatus.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", w.RVSaw, w.RVToOpen);
        // With RVToOpen 3 and RVSaw 1 the text reads "1/3", images 0 to 2 are on, image 0 has
        // activeSprite and a fourth image is switched off.
        for (int i = 0; i < activeImages.Length; i++)
        {
            activeImages[i].GameObject.SetActive(i < w.RVToOpen);
            activeImages[i].Sprite = i < w.RVSaw ? activeSprite : inactiveSprite;
        }
    }

    void ShowPattern()
    {
        rvButton?.Show();
        if (background is not null)
        {
            TweenEngine.Kill(background, false);
            background.DOFade(0.99f, FadeTime);
        }
        // Each element starts one FadeTime after the one before: the third waits 0.5 s and is full
        // size at 0.75 s.
        for (int i = 0; i < elements.Count; i++)
        {
            Transform e = elements[i];
            e.DOKill();
            e.DOScale(1f, FadeTime).SetDelay(i * FadeTime);
        }
    }

    public void Hide()
    {
        if (!isShowed)
        {
            SetCanvas(false);
            return;
        }
        isShowed = false;
        // Closing the curtain leaves a nonzero Y scale, so the next Show writes its content
        // directly instead of closing first.
        if (hidePanel is not null)
        {
            hidePanel.DOKill();
            hidePanel.DOScaleY(1f, 0.15f);
        }
        for (int i = 0; i < elements.Count; i++)
        {
            elements[i].DOKill();
            elements[i].DOScale(0f, 0.05f);
        }
        rvButton?.Hide();
        if (background is not null)
        {
            TweenEngine.Kill(background, false);
            background.DOFade(0f, FadeTime).OnComplete(() =>
            {
                // The panel can be shown again during the fade; the canvas and the new hall's
                // marks must then stay as they are.
                if (isShowed) return;
                SetCanvas(false);
                for (int i = 0; i < activeImages.Length; i++) activeImages[i].Sprite = inactiveSprite;
            });
        }
        else
        {
            SetCanvas(false);
        }
    }

    /// <summary>Opens the shown hall for its price, or floats "no money".</summary>
    public void Buy()
    {
        if (currentWorkSpaceData is null) return;
        StoredValue<int> coins = SLS.Data.Game.Coins;
        // Coins equal to the price are enough: 500 coins buy a hall costing 500 and leave 0.
        if (coins.Value < currentWorkSpaceCost)
        {
            ScreenNotice.ShowAtCentre(NoMoneyText);
            return;
        }
        coins.Value -= currentWorkSpaceCost;
        Open();
    }

    void OnVideoWatched()
    {
        if (currentWorkSpaceData is not { } w) return;
        w.RVSaw += 1;
        WriteVideoMarks();
        // The view is already counted in the record here, so a hall needing 3 videos opens when
        // RVSaw goes from 2 to 3. The save below also keeps progress that falls short of the goal.
        if (w.RVSaw >= w.RVToOpen) Open();
        SLS.Save();
    }

    void Open()
    {
        if (currentWorkSpaceData is not { } w) return;
        Hide();
        // Set before the event, so subscribers find the hall already open.
        w.IsOpen = true;
        OnWorkSpaceOpened?.Invoke();
        GameC.Haptic();
        MenuUI.PlayParticlesIfPresent();
        SLS.Save();
    }

    void SetCanvas(bool on)
    {
        if (canvas is not null) canvas.Enabled = on;
    }
}
