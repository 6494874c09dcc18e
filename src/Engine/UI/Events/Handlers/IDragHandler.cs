/*
 * Receives pointer movement during a drag; a press looks for this handler.
 */
namespace Velk.Engine;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
