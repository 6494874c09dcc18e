namespace Velk.Engine;

/// <summary>Data of any UI event: the event system that sent it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }
}
