namespace Velk.Tasks;

/// <summary>Common base under which the resumer pool keeps every resumer.</summary>
public interface IResumerBase
{
}
