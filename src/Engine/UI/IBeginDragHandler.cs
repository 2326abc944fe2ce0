namespace Crumbleworks.Engine.UI;

/// <summary>A component that the UI event system tells when a pointer pressed on it has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
