/*
 * Checks the element pool and the manager's typed pools through what they return, count and log.
 * Each test gets its own headless world with console output off, and a log capture opened after
 * it. Most tests build an ObjectPool directly and use it as a stack, while the last goes through
 * PoolMgr, where a pool is found by its element type's short name.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Assets;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly LogCapture log;

    public ObjectPoolTests()
    {
        host = new HeadlessHost();
        World.Current!.Log.ConsoleEnabled = false;
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private const string DoubleRelease = "Internal error. Trying to destroy object that is already released to pool.";

    [Fact]
    public void OnlyAReleaseOfTheElementOnTopIsLoggedAndItIsStoredAgainAnyway()
    {
        var pool = new ObjectPool<object>(null, null);
        object a = new(), b = new();

        pool.Release(a);
        pool.Release(a);
        Assert.Equal([DoubleRelease], log.Messages);
        Assert.Equal(LogLevel.Error, log.Entries[0].Level);
        Assert.Equal(2, pool.countInactive);

        // The check compares only with the element on top. With b on top, releasing a goes
        // unnoticed although a is already stored twice, and the stack then pops as a, b, a, a.
        pool.Release(b);
        pool.Release(a);
        Assert.Single(log.Entries);
        Assert.Equal([a, b, a, a], new[] { pool.Get(), pool.Get(), pool.Get(), pool.Get() });
    }

    [Fact]
    public void ReleasingNullTwiceInARowIsLoggedLikeAnyOtherElement()
    {
        var pool = new ObjectPool<object?>(null, null);
        pool.Release(null);
        pool.Release(null);
        Assert.Equal([DoubleRelease], log.Messages);
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void CountsFollowTheStackAndTheCallersTotal()
    {
        var pool = new ObjectPool<object>(null, null);
        pool.Release(new object());
        pool.Release(new object());
        // The active count is the total minus the stored elements, 0 - 2 = -2, and Release leaves
        // the total alone. After the caller sets 5 and one Get, it is 5 - 1 = 4.
        Assert.Equal((0, 2, -2), (pool.countAll, pool.countInactive, pool.countActive));
        pool.countAll = 5;
        pool.Get();
        Assert.Equal((5, 1, 4), (pool.countAll, pool.countInactive, pool.countActive));
    }

    [Fact]
    public void TheActionsRunOnEveryGetAndReleaseAndAnEmptyPoolFails()
    {
        var seen = new List<string>();
        var pool = new ObjectPool<List<int>>(l => seen.Add("get " + l.Count), l => seen.Add("release " + l.Count));
        // The failing Get must not run its action, since the list checked below holds just the
        // later release and get.
        Assert.Throws<InvalidOperationException>(() => pool.Get());
        pool.Release([1, 2]);
        pool.Get();
        Assert.Equal(["release 2", "get 2"], seen);
    }

    [Fact]
    public void TypedPoolsAreKeyedByTheShortTypeName()
    {
        PoolMgr pools = PoolMgr.Create();
        ObjectPool<Red.Token> red = pools.CreatePool<Red.Token>(null, null);
        var token = new Red.Token();
        pools.Release(token);

        Assert.Same(red, pools.GetPool<Red.Token>());
        // Both Token types share one key, so the lookup does find the red pool, but asking for it
        // as a blue one gives null. Releasing a blue token is dropped without a log line, and the
        // red count stays 1.
        Assert.Null(pools.GetPool<Blue.Token>());
        Assert.Null(pools.Get<Blue.Token>());
        pools.Release(new Blue.Token());
        Assert.Equal(1, red.countInactive);
        Assert.Same(token, pools.Get<Red.Token>());

        // Creating the blue pool takes over the shared key, so the red pool can no longer be
        // reached through the manager.
        ObjectPool<Blue.Token> blue = pools.CreatePool<Blue.Token>(null, null);
        Assert.Same(blue, pools.GetPool<Blue.Token>());
        Assert.Null(pools.GetPool<Red.Token>());
        Assert.Null(pools.Get<Red.Token>());
        Assert.Empty(log.Entries);
    }
}
