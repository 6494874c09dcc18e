/*
 * Tests the registry of delegate signatures and convertors: signatures are listed in the order of
 * their first registration, and a convertor turns a delegate of one type into a new delegate of
 * another.
 */
namespace Velk.Engine.Tests.Interpreter;

public sealed class DelegateRegistryTests
{
    [Fact]
    public void SignaturesKeepTheirOrderAndIgnoreRepeats()
    {
        var delegates = new InterpreterDelegates();

        Assert.True(delegates.RegisterAction(typeof(int)));
        Assert.True(delegates.RegisterFunc(typeof(int), typeof(bool)));
        // Action<int> is already registered, so this returns false and the list below still has
        // two entries.
        Assert.False(delegates.RegisterAction(typeof(int)));

        Assert.Equal(new[] { "Action<Int32>", "Func<Int32, Boolean>" }, delegates.Signatures.Select(s => s.ToString()));
    }

    [Fact]
    public void AConvertorWrapsEachCallbackAnewAndAMissingOneIsAnError()
    {
        var delegates = new InterpreterDelegates();
        delegates.RegisterConvertor<Comparison<int>, Func<int, int, int>>(d => new Comparison<int>((a, b) => ((Func<int, int, int>)d)(a, b)));
        Func<int, int, int> byValue = (a, b) => a.CompareTo(b);

        Comparison<int> first = delegates.Convert<Comparison<int>>(byValue);
        Comparison<int> second = delegates.Convert<Comparison<int>>(byValue);
        var list = new List<int> { 3, 1, 2 };
        list.Sort(first);

        Assert.Equal(new[] { 1, 2, 3 }, list);
        // The convertor runs again on each Convert, so the same source delegate gives two separate
        // wrappers.
        Assert.NotSame(first, second);
        // With no convertor registered for Predicate<int>, Convert throws instead of returning
        // null.
        Assert.Throws<InterpreterException>(() => delegates.Convert<Predicate<int>>(new Func<int, bool>(i => i > 0)));
    }
}
