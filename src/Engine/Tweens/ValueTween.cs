namespace Velk.Engine;

/// <summary>A tween of one value read and written through accessors, blended by a lerp function.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T start;
    private T end;

    public ValueTween(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        this.setter = setter;
        this.lerp = lerp;
        start = getter();
        this.end = end;
        Start();
    }

    protected override void Apply(float eased, float linear) => setter(lerp(start, end, eased));

    protected override void SwapEnds() => (start, end) = (end, start);
}
