/*
 * Receives mouse scroll, offered upward from the object under the pointer.
 */
namespace Velk.Engine;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
