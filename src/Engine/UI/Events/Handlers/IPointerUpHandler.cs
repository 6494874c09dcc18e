/*
 * Receives the release on the pressed object, even with the pointer elsewhere.
 */
namespace Velk.Engine;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
