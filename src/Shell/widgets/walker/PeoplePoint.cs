using Velk.Engine;

/// <summary>Marks spawn points: its children are the points. It only shows them in an editor; the game reads the children.</summary>
public class PeoplePoint : Behaviour
{
}
