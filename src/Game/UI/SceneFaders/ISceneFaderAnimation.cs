namespace Orvik.SceneFaders;

/// <summary>The look of the loading cover: animated in and out with a callback at the end, or set at once.</summary>
public interface ISceneFaderAnimation
{
    void Show(Action? callback);
    void Hide(Action? callback);
    void ShowImmediately();
    void HideImmediately();
}
