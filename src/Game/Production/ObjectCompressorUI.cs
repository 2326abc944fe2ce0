using System.Globalization;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The press's price label: the value of one block, kept over the press on screen. The text is rebuilt
/// only when the value changes.
/// </summary>
public class ObjectCompressorUI : Component
{
    public TextLabel? itemCost;
    public FeedbackPlayer? onTextUpdateFeel;

    /// <summary>The world point the label floats over; none leaves the label where it is.</summary>
    public Transform? worldAnchor;

    float shown = float.NaN;

    /// <summary>The text on the label now (also without a label, for tests).</summary>
    public string Text { get; private set; } = "";

    public void UpgradeIncome(float value)
    {
        float rounded = MathF.Round(value, 1, MidpointRounding.ToEven);
        if (rounded != shown || Text.Length == 0)
        {
            shown = rounded;
            Text = string.Format(CultureInfo.InvariantCulture, "{0}", rounded);
            if (itemCost is not null) itemCost.Text = Text;
        }
        if (onTextUpdateFeel is not null) onTextUpdateFeel.Play();
    }

    // The label lives on the interface canvas, not under the press: it comes and goes with the machine.
    protected override void OnEnable()
    {
        if (itemCost is not null) itemCost.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (itemCost is not null && itemCost) itemCost.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (worldAnchor is null || itemCost is null || Camera.Main is not { } camera) return;
        Vector3 screen = camera.WorldToScreenPoint(worldAnchor.Position);
        RectTransform rect = itemCost.RectTransform;
        bool visible = screen.Z > 0f;
        if (itemCost.Enabled != visible) itemCost.Enabled = visible;
        if (!visible) return;
        float scale = itemCost.Canvas?.ScaleFactor ?? 1f;
        rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / (scale > 0f ? scale : 1f);
    }
}
