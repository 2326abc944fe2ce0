using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Text;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.App;

/// <summary>Gives text labels the shipped faces, so they lay out the same in a window and headless.</summary>
public static class LabelFonts
{
    /// <summary>Loads the shipped faces and makes them the labels' default font; null (logged) when they cannot be read.</summary>
    public static FontLibrary? UseShipped(GameHost host)
    {
        try
        {
            FontLibrary fonts = FontLibrary.Load(host.Resources.RootPath);
            TextLabel.DefaultFont = new ChainFont(fonts.Chain);
            return fonts;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.Error($"The shipped fonts could not be loaded; labels stay empty: {e.Message}");
            return null;
        }
    }
}
