using Crumbleworks.Engine;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// The buttons' centred notices ("ALL TRUCKS ARE EMPTY", a refused action). They go to the scene's
/// <see cref="NoticeBoard"/>; <see cref="Shown"/> lets tests and tools hear them.
/// </summary>
public static class ScreenNotice
{
    public static event Action<string>? Shown;

    /// <summary>A notice at the screen centre (integer halves of the screen size).</summary>
    public static void ShowAtCentre(string text)
    {
        int x = Screen.Width / 2, y = Screen.Height / 2;
        Shown?.Invoke(text);
        if (NoticeBoard.HasInstance) NoticeBoard.Instance!.GenerateTextUI(text, x, y);
    }
}
