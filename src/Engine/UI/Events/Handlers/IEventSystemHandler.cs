namespace Velk.Engine;

/// <summary>Marker of every UI event handler.</summary>
public interface IEventSystemHandler
{
}
