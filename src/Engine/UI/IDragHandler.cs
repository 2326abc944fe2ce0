namespace Crumbleworks.Engine.UI;

/// <summary>A component that the UI event system tells about each move of a pointer dragging it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
