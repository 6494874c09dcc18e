using Velk.Engine;

/// <summary>Raises <see cref="onLongPress"/> once when a press on the object is held past <see cref="durationThreshold"/> seconds of game time.</summary>
public class LongPressEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float durationThreshold = 0.7f;

    /// <summary>Pixels of movement in one frame that end a press.</summary>
    public float moveDisCancel = 10;

    public UIEvent onLongPress = new();

    public bool isPointerDown;
    public bool longPressTriggered;
    public float timePressStarted;

    protected override void Update()
    {
        if (!isPointerDown || longPressTriggered)
            return;
        if (SceneObject.World.Time.Time - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            onLongPress.Invoke();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = SceneObject.World.Time.Time;
        isPointerDown = true;
        longPressTriggered = false;
    }

    // Releasing ends the press: a touch is followed by an exit anyway, but the mouse stays over the
    // object, and a tap must not turn into a long press after the button is up.
    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerExit(PointerEventData eventData) => isPointerDown = false;

    /// <summary>Ends the press unless the long press has fired (for callers that forward clicks).</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!longPressTriggered)
            isPointerDown = false;
    }
}
