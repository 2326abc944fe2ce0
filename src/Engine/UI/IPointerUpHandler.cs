namespace Crumbleworks.Engine.UI;

/// <summary>A component that the UI event system tells when a pointer that went down on it comes up, wherever that is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
