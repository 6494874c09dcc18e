/*
 * Exercises the manager's named pools of scene objects: handing copies out, taking them back,
 * refusing bad names and replacing pools. The constructor builds a world, a "Coin" template and
 * the manager, and opens the log capture last, so that the tests compare just the lines they
 * cause. Pooled copies wait inactive under one root object, which the manager makes when it is
 * asked for and makes again once it has been destroyed.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Assets;

public sealed class PoolMgrTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly LogCapture log;
    private readonly PoolMgr pools;
    private readonly ObjectTemplate coin;

    public PoolMgrTests()
    {
        host = new HeadlessHost();
        World.Current!.Log.ConsoleEnabled = false;
        // The template comes from a live object that is written out and parsed back. The live one
        // is then destroyed, so a "coin" title seen later can only have come through the template.
        var live = new SceneObject("Coin");
        live.AddComponent<CardView>().Title = "coin";
        coin = new ObjectTemplate("Coin", TemplateDocument.Parse(TemplateWriter.WriteTemplate(live)));
        EngineObject.Destroy(live);
        pools = PoolMgr.Create();
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Level and text without the frame number, so expected lines can be written as plain pairs.
    /// </summary>
    private (LogLevel, string)[] Lines => log.Entries.Select(e => (e.Level, e.Message)).ToArray();

    [Fact]
    public void ThePoolManagerLivesOnTheManagerObjectOnlyOnceAskedFor()
    {
        SceneObject holder = SceneObject.Find(BaseMgr<PoolMgr>.ManagerObjectName)!;
        Assert.Same(holder, pools.SceneObject);
        // Initialize must not bring the pool manager back. It exists only after its own Create,
        // unlike the managers that Initialize makes.
        EngineObject.Destroy(pools);
        Mgr.Initialize();
        Assert.Null(holder.GetComponent<PoolMgr>());
    }

    [Fact]
    public void AFullPoolHandsOutItsCopiesThenNullWithTwoWarningsAndTakesReleasedOnesBack()
    {
        // Three copies are made up front. The 10 does not let the pool grow: the fourth Get below
        // returns null and logs two warnings.
        pools.CreatePool("coins", 3, 10, coin);
        Transform root = pools.PoolRootObject;
        Assert.Equal(3, root.ChildCount);
        Assert.All(root.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        SceneObject[] out3 = [pools.Get("coins")!, pools.Get("coins")!, pools.Get("coins")!];
        Assert.Equal(3, out3.Distinct().Count());
        Assert.All(out3, c => Assert.True(c.ActiveSelf));
        Assert.All(out3, c => Assert.Equal("coin", c.GetComponent<CardView>()!.Title));
        Assert.Empty(log.Entries);

        Assert.Null(pools.Get("coins"));
        Assert.Equal(
            [(LogLevel.Warning, "No object available & cannot grow pool: coins"),
             (LogLevel.Warning, "No object available in pool. Consider setting fixedSize to false.: coins")],
            Lines);

        // A release deactivates the copy and puts it under the root but keeps its local position,
        // so whoever gets it next has to place it. The stack was empty, so the next Get returns
        // this same copy.
        out3[1].Transform.LocalPosition = new Vector3(1, 2, 3);
        pools.Release("coins", out3[1]);
        Assert.False(out3[1].ActiveSelf);
        Assert.Same(root, out3[1].Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), out3[1].Transform.LocalPosition);
        SceneObject again = pools.Get("coins")!;
        Assert.Same(out3[1], again);
        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void UnknownPoolNamesAreLogged()
    {
        var stray = new SceneObject("Stray");
        Assert.Null(pools.Get("gems"));
        pools.Release("gems", stray);
        Assert.Equal(
            [(LogLevel.Error, "Invalid pool name specified: gems"), (LogLevel.Warning, "No pool available with name: gems")],
            Lines);
        // Releasing to an unknown pool leaves the object as it was, active and without a parent,
        // so the caller still has to deal with it.
        Assert.True(stray.ActiveSelf);
        Assert.Null(stray.Transform.Parent);
    }

    [Fact]
    public void ACopyReturnedUnderAForeignNameIsLoggedAndLeftAlone()
    {
        GameObjectPool pool = pools.CreatePool("coins", 1, 1, coin);
        SceneObject copy = pool.NextAvailableObject()!;
        var holder = new SceneObject("Holder");
        copy.Transform.SetParent(holder.Transform);

        // Pool names are compared by case, so "Coins" is foreign to "coins". The copy keeps its
        // state and parent and is not put on the stack.
        pool.ReturnObjectToPool("Coins", copy);

        Assert.Equal([(LogLevel.Error, "Trying to add object to incorrect pool coins ")], Lines);
        Assert.True(copy.ActiveSelf);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Empty(pool.availableObjStack);
    }

    [Fact]
    public void CreatingAPoolUnderAnExistingNameReplacesItAndLeavesTheOldCopiesUnderTheRoot()
    {
        GameObjectPool old = pools.CreatePool("coins", 2, 2, coin);
        GameObjectPool replacement = pools.CreatePool("coins", 1, 1, coin);

        Assert.Same(replacement, pools.GetPool("coins"));
        Assert.NotSame(old, replacement);
        // Two old copies plus one new make three children. Replacing a pool destroys nothing, but
        // Get reaches only the new pool's single copy, so the second call gives null.
        Assert.Equal(3, pools.PoolRootObject.ChildCount);
        Assert.All(pools.PoolRootObject.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.NotNull(pools.Get("coins"));
        Assert.Null(pools.Get("coins"));
    }

    [Fact]
    public void ADestroyedPoolRootIsMadeAgainWhileExistingPoolsKeepTheOldOne()
    {
        Transform first = pools.PoolRootObject;
        Assert.Equal("__PoolRoot__", first.Name);
        Assert.Same(pools.Transform, first.Parent);
        Assert.Equal((Vector3.One, Vector3.Zero), (first.LocalScale, first.LocalPosition));
        Assert.Same(first, pools.PoolRootObject);
        GameObjectPool pool = pools.CreatePool("coins", 1, 1, coin);

        EngineObject.Destroy(first.SceneObject);
        Transform second = pools.PoolRootObject;

        Assert.True(second != null);
        Assert.NotSame(first, second);
        // A pool keeps the root it was created with, even a destroyed one. Only pools created
        // afterwards use the new root.
        Assert.Same(first, pool.poolRoot);
        Assert.Same(second, pools.CreatePool("gems", 1, 1, coin).poolRoot);
    }
}
