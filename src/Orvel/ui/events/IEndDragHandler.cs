namespace Orvel;

/// <summary>The pointer was released after dragging.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
