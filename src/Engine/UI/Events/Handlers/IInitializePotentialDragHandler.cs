namespace Velk.Engine;

/// <summary>A press found a drag handler: the drag may start once the pointer passes the threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
