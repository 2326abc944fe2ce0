namespace Crumbleworks.Engine.UI;

/// <summary>A component that the UI event system tells when a drag of it ends.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
