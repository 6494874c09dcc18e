namespace Velk.Engine;

/// <summary>
/// A schedule of behaviours that tolerates additions and removals while it is being walked:
/// removed slots are nulled and compacted after the walk; additions join at the end and run in
/// the same walk, like objects created during a frame's updates.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> items = new();
    private int walking;
    private bool hasHoles;

    public int Count => items.Count;

    public void Add(Behaviour b) => items.Add(b);

    public void Remove(Behaviour b)
    {
        int index = items.IndexOf(b);
        if (index < 0)
            return;
        if (walking > 0)
        {
            items[index] = null;
            hasHoles = true;
        }
        else
        {
            items.RemoveAt(index);
        }
    }

    public void ForEach(Action<Behaviour> action)
    {
        walking++;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                Behaviour? b = items[i];
                if (b is null || b.IsDestroyed)
                    continue;
                try
                {
                    action(b);
                }
                catch (Exception ex)
                {
                    // One failing behaviour must not stop the frame for the others.
                    EngineLog.Exception(ex);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && hasHoles)
            {
                items.RemoveAll(static b => b is null);
                hasHoles = false;
            }
        }
    }
}
