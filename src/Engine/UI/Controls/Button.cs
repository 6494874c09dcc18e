namespace Velk.Engine;

/// <summary>A control that raises <see cref="OnClick"/> when clicked (pressed and released over it).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        OnClick.Invoke();
    }
}
