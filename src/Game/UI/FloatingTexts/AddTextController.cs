using System.Collections;
using System.Globalization;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.UI;

/// <summary>
/// Floating texts: "+amount" labels that rise and fade above world points, a summed label that gathers
/// amounts for a moment before it shows, and notices at screen points (the same text never stacks).
/// Offsets are in pixels of the 1080-wide reference screen and scale with the screen width.
/// </summary>
public sealed class AddTextController : SingletonComponent<AddTextController>
{
    /// <summary>Follows every amount: the coin icon of the text renderer.</summary>
    public const string CoinSprite = "<sprite=0>";

    public const float SmallTextScale = 0.7f;
    const float ReferenceWidth = 1080f;

    public float textAddY = 120f;
    public float textYUp = 100f;
    public float textUpDuration = 1f;
    public Ease textUpEase = Ease.OutQuad;
    public float textYUpSpecial = 100f;
    public float textUpDurationSpecial = 1f;
    public float fadeDurationSpecial = 1f;
    public Ease textUpEaseSpecial = Ease.OutQuad;
    public float minTimeWaitForSplit = 0.5f;

    /// <summary>Random scatter of scattered labels, in world units.</summary>
    public float randomRadius = 1.5f;

    public Sprite? moneyIcon;
    public Sprite? arrowIcon;

    /// <summary>The pool template of a notice.</summary>
    public string specialText = "";
    public Transform? specialTextParent;

    /// <summary>The income labels' pool.</summary>
    public AddTextPool? textPool;

    /// <summary>World points to screen points; the main camera of the loaded level when not set.</summary>
    public Camera? mainCamera;

    public int splitConst;
    public Transform? pointOnScene;
    public bool isNeedSplit;

    /// <summary>The notices now on screen, by their text.</summary>
    public readonly Dictionary<string, AddText> textSawed = new(StringComparer.Ordinal);

    internal Random random = new();

    readonly Action<float, Vector3> onPieceMoney;

    public AddTextController() => onPieceMoney = GenerateSmallText;

    static float ScreenFactor => Screen.Width / ReferenceWidth;

    // Every scrap piece's value floats up from it; the production line announces them.
    protected override void OnEnable() => PieceMoneyText.Shown += onPieceMoney;

    protected override void OnDisable() => PieceMoneyText.Shown -= onPieceMoney;

    /// <summary>"+" and the short form of the amount, with the money icon, right above the point.</summary>
    public void GenerateTextMoney(int amount, Vector3 worldPoint) =>
        ShowIncome(string.Concat("+", KiloForemater.ToKiloFormat(amount), CoinSprite), worldPoint, moneyIcon, scatter: false, scale: 1f);

    /// <summary>"+" and the amount as a plain number, with the money icon, scattered around the point at 0.7 scale.</summary>
    public void GenerateSmallText(float amount, Vector3 worldPoint) =>
        ShowIncome(string.Concat("+", amount.ToString(CultureInfo.InvariantCulture), CoinSprite), worldPoint, moneyIcon, scatter: true, scale: SmallTextScale);

    /// <summary>Adds the amount to a summed label shown at the anchor after <see cref="minTimeWaitForSplit"/>.</summary>
    public void GenerateText(int amount, Transform anchor)
    {
        pointOnScene = anchor;
        splitConst += amount;
        if (isNeedSplit) return;
        isNeedSplit = true;
        StartCoroutine(ShowSumLater());
    }

    IEnumerator ShowSumLater()
    {
        yield return new WaitForSeconds(minTimeWaitForSplit);
        Vector3 at = (pointOnScene is not null && pointOnScene.GameObject ? pointOnScene.Position : Vector3.Zero) + Vector3.UnitY;
        ShowIncome(string.Concat("+", KiloForemater.ToKiloFormat(splitConst), CoinSprite), at, arrowIcon, scatter: true, scale: 1f);
        splitConst = 0;
        isNeedSplit = false;
    }

    /// <summary>A notice at a screen point (pixels, origin bottom-left); nothing when the same text is still up.</summary>
    public void GenerateTextUI(string? text, float x, float y, Sprite? sprite = null)
    {
        string key = text ?? "";
        if (textSawed.ContainsKey(key)) return;
        if (specialText.Length == 0 || !Pools.HasTemplate(specialText)) return;
        AddText? notice = Pools.Spawn<AddText>(specialText, Vector3.Zero, Quaternion.Identity, specialTextParent ?? Transform);
        if (notice is null) return;
        textSawed[key] = notice;
        float coef = ScreenFactor;
        notice.Stop();
        notice.Transform.LocalScale = Vector3.One;
        notice.Transform.Position = new Vector3(x, y + textAddY * coef, 0f);
        notice.Set(key, sprite);
        notice.SetTextAlpha(1f);
        notice.finished ??= () => EndNotice(notice);
        notice.FadeOut(fadeDurationSpecial);
        notice.Rise(textYUpSpecial * coef, textUpDurationSpecial, textUpEaseSpecial);
    }

    void EndNotice(AddText notice)
    {
        foreach (KeyValuePair<string, AddText> pair in textSawed)
        {
            if (!ReferenceEquals(pair.Value, notice)) continue;
            textSawed.Remove(pair.Key);
            break;
        }
        notice.Stop();
        Pools.Despawn(notice.GameObject);
    }

    void ShowIncome(string text, Vector3 worldPoint, Sprite? icon, bool scatter, float scale)
    {
        AddText? label = textPool?.PopItem();
        if (label is null) return;
        if (scale != 1f) label.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (scatter) worldPoint += RandomInsideUnitSphere() * randomRadius;

        float coef = ScreenFactor;
        Vector3 screen = WorldToScreen(worldPoint);
        label.Stop();
        label.Transform.Position = new Vector3(screen.X, screen.Y + textAddY * coef, 0f);
        label.Set(text, icon);
        label.SetTextAlpha(1f);
        AddTextPool pool = textPool!;
        label.finished ??= () => pool.PushItem(label);
        label.FadeOut(textUpDuration);
        label.Rise(textYUp * coef, textUpDuration, textUpEase);
    }

    Vector3 WorldToScreen(Vector3 world)
    {
        Camera? cam = mainCamera is not null && mainCamera ? mainCamera : Camera.Main;
        return cam is not null ? cam.WorldToScreenPoint(world) : world;
    }

    Vector3 RandomInsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
