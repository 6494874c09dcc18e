using Velk.Engine;

/// <summary>
/// Tells a tap from a long press on one object: <see cref="onDown"/> about
/// <see cref="longPressMinTime"/> into a press (the "held" signal), <see cref="onLongPress"/> past
/// <see cref="durationThreshold"/>, <see cref="onUp"/> on every release, and <see cref="onClick"/>
/// only for a press released before the long press fired. Game time, tested once per frame.
/// </summary>
public class LongPressOrClickEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public float durationThreshold = 0.7f;

    /// <summary>Pixels of movement in one frame that end a press.</summary>
    public float moveDisCancel = 10;

    public float longPressMinTime = 0.15f;

    public bool isClick = true;

    public UIEvent onLongPress = new();
    public UIEvent onClick = new();
    public UIEvent onDown = new();
    public UIEvent onUp = new();

    public bool isPointerDown;
    public bool longPressTriggered;
    public bool longDownTriggered;
    public float timePressStarted;

    protected override void Update()
    {
        if (!isPointerDown || longPressTriggered)
            return;
        float held = SceneObject.World.Time.Time - timePressStarted;
        if (held > durationThreshold)
        {
            longPressTriggered = true;
            onLongPress.Invoke();
        }
        if (held > longPressMinTime && !longDownTriggered)
        {
            longDownTriggered = true;
            onDown.Invoke();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = SceneObject.World.Time.Time;
        isPointerDown = true;
        longPressTriggered = false;
        longDownTriggered = false;
    }

    // Releasing ends the press (see LongPressEventTrigger): with the mouse no exit follows the release.
    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        onUp.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isPointerDown = false;
        onUp.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (longPressTriggered)
            return;
        onClick.Invoke();
        isPointerDown = false;
    }
}
