using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Text;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.App;

/// <summary>The UI part of the start scene: a button whose label counts its clicks, coin icon included.</summary>
public static class ShowcaseUi
{
    public const string ButtonName = "ClickButton";

    static readonly Vector4 ButtonColor = new(0.96f, 0.55f, 0.13f, 1f);

    public static ClickCounter Build()
    {
        UseShippedFonts(GameHost.RequireCurrent());
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        Canvas canvas = UiFactory.CreateCanvas("ShowcaseCanvas", sortingOrder: 10);

        Button button = UiFactory.CreateButton(ButtonName, canvas.Transform, new Vector2(560, 150), ButtonColor, UiShapes.RoundedRectangle(36));
        ((Image)button.TargetGraphic!).Type = ImageType.Sliced;
        RectTransform rt = button.GetComponent<RectTransform>()!;
        rt.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(560f, 150f));

        TextLabel label = UiFactory.CreateLabel("Label", button.Transform, ClickCounter.Format(0), 64f, Vector4.One);
        label.WrapText = false;
        ClickCounter counter = button.GameObject.AddComponent<ClickCounter>();
        counter.Label = label;
        button.OnClick.AddListener(counter.Count);
        return counter;
    }

    /// <summary>Labels measure with the shipped faces, in a window or headless.</summary>
    static void UseShippedFonts(GameHost host)
    {
        if (TextLabel.DefaultFont is not null) return;
        try
        {
            TextLabel.DefaultFont = new ChainFont(FontLibrary.Load(host.Resources.RootPath).Chain);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.Error($"The shipped fonts could not be loaded; labels stay empty: {e.Message}");
        }
    }
}
