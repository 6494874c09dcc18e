using System.Collections;

namespace Velk.Engine;

/// <summary>A wait that lasts while <see cref="KeepWaiting"/> is true; usable by engine routines and tasks.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset()
    {
    }
}
