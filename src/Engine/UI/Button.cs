namespace Brawlfield.Engine;

/// <summary>Calls <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick = new();

    protected override void Press(PointerEventData e) => onClick.Invoke();
}
