namespace Velk.Tasks;

/// <summary>Wakes a routine that waits for it and hands it a value.</summary>
public interface IResumer<T> : IResumerBase
{
    void Resume(T result);

    void Reset();
}
