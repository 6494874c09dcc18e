namespace Velk.Tasks;

/// <summary>Wakes a routine that waits for it, from code that is not a routine.</summary>
public interface IResumer : IResumerBase
{
    void Resume();

    void Reset();
}
