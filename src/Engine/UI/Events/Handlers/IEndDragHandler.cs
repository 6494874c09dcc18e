/*
 * Receives the end of a started drag, after any drop.
 */
namespace Velk.Engine;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
