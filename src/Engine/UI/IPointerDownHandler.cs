namespace Crumbleworks.Engine.UI;

/// <summary>A component that the UI event system tells when a pointer goes down on its object (or a child).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
