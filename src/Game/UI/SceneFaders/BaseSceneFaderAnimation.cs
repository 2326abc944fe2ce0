using System.Text;
using Crumbleworks.Engine;

namespace Orvik.SceneFaders;

/// <summary>Common base of the cover animations.</summary>
public abstract class BaseSceneFaderAnimation : Component, ISceneFaderAnimation
{
    public abstract void Show(Action? callback);
    public abstract void Hide(Action? callback);
    public abstract void ShowImmediately();
    public abstract void HideImmediately();

    /// <summary>
    /// The loading caption followed by 0 to 3 dots: floor((time × dotsSpeed) mod 4) of them, so the dots
    /// cycle once every 4 / dotsSpeed seconds.
    /// </summary>
    public static int DotCount(float time, float dotsSpeed)
    {
        double phase = (double)time * dotsSpeed % 4.0;
        if (phase < 0) phase += 4.0;
        return Math.Clamp((int)Math.Floor(phase), 0, 3);
    }

    /// <summary>The four captions, without dots up to three, built once so a fade allocates nothing per step.</summary>
    public static string[] LoadingTexts(string caption)
    {
        var texts = new string[4];
        for (int i = 0; i < 4; i++) texts[i] = new StringBuilder(caption.Length + i).Append(caption).Append('.', i).ToString();
        return texts;
    }
}
