namespace Selvane.CrossPromo;

/// <summary>A cross-promotion ad handed out by the cross-promotion service.</summary>
public interface IAd
{
    event Action? Shown;
    event Action? Hidden;
    event Action? ShowFailed;
    event Action? Clicked;

    void Show();
    void Click();
    void Hide();
    void Destroy();
    void Impress();
}
