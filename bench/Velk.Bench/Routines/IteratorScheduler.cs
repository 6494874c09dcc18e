using System.Collections;

namespace Velk.Bench.Routines;

/// <summary>
/// The plain coroutine scheduler a game programmer writes by hand: iterators yielding null, started
/// at once, stepped once per frame, dropped when they end.
/// </summary>
public sealed class IteratorScheduler
{
    private readonly List<IEnumerator> running = new();

    public int Count => running.Count;

    public void Start(IEnumerator routine)
    {
        if (routine.MoveNext())
            running.Add(routine);
    }

    public void Tick()
    {
        List<IEnumerator> list = running;
        int kept = 0;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            IEnumerator routine = list[i];
            if (routine.MoveNext())
                list[kept++] = routine;
        }
        if (kept < count)
            list.RemoveRange(kept, count - kept);
    }

    public void Clear() => running.Clear();
}
