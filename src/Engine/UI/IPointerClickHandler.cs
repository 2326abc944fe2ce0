namespace Crumbleworks.Engine.UI;

/// <summary>A component that the UI event system tells when a pointer went down and came up on it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
