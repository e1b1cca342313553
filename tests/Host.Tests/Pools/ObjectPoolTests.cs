using System;
using System.Runtime.CompilerServices;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Worker;

public class ObjectPoolTests : ManagerFixture
{
    readonly ObjectPoolManager pools;

    static ObjectTemplate Coin() =>
        ObjectTemplate.Parse(System.Text.Encoding.UTF8.GetBytes("{\"name\": \"Coin\", \"children\": [{\"name\": \"Shine\"}]}"), "coin", null);

    public ObjectPoolTests()
    {
        pools = AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
    }

    [Fact]
    public void A_template_pool_hands_out_its_copies_and_no_more()
    {
        ManagerObject.Transform.LocalPosition = new Vector3(5, -7, 0);
        var pool = pools.CreatePool("coins", 3, 10, Coin());
        var root = ManagerObject.Transform.Find("ObjectPool");
        Assert.NotNull(root);
        Assert.Equal(3, root.ChildCount);
        Assert.Equal((Vector3.One, Vector3.Zero), (root.LocalScale, root.LocalPosition));

        var got = new[] { pools.Get("coins"), pools.Get("coins"), pools.Get("coins") };
        Assert.All(got, g => Assert.True(g != null && g.ActiveSelf && g.Name == "Coin" && g.Transform.Find("Shine") != null));
        Assert.Equal(3, new System.Collections.Generic.HashSet<GameObject>(got).Count);
        Assert.Null(pools.Get("coins"));
        Assert.Equal(1, CountLogs("No object available & cannot grow pool: coins", LogLevel.Warning));
        Assert.Equal(1, CountLogs("No object available in pool. Consider setting fixedSize to false.: coins", LogLevel.Warning));

        pools.Release("coins", got[1]);
        Assert.False(got[1].ActiveSelf);
        Assert.Same(got[1], pools.Get("coins"));
        Assert.Same(pool, pools.GetPool("coins"));
    }

    [Fact]
    public void A_copy_returned_under_a_moved_parent_keeps_its_local_position()
    {
        ManagerObject.Transform.LocalPosition = new Vector3(40, 30, 0);
        pools.CreatePool("coins", 1, 1, Coin());
        var coin = pools.Get("coins");
        var holder = new GameObject("Holder");
        holder.Transform.LocalPosition = new Vector3(-100, 250, 0);
        coin.Transform.SetParent(holder.Transform, false);
        coin.Transform.LocalPosition = new Vector3(3, 4, 0);
        pools.Release("coins", coin);
        Assert.Same(ManagerObject.Transform.Find("ObjectPool"), coin.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), coin.Transform.LocalPosition);
    }

    [Fact]
    public void Wrong_names_are_logged_and_change_nothing()
    {
        var pool = pools.CreatePool("coins", 1, 1, Coin());
        var coin = pools.Get("coins");
        pool.ReturnObjectToPool("gems", coin);
        Assert.Equal(1, CountLogs("Trying to add object to incorrect pool coins ", LogLevel.Error));
        Assert.True(coin.ActiveSelf);
        Assert.Null(pools.Get("gems"));
        Assert.Equal(1, CountLogs("Invalid pool name specified: gems", LogLevel.Error));
        pools.Release("gems", coin);
        Assert.Equal(1, CountLogs("No pool available with name: gems", LogLevel.Warning));
        Assert.Null(pools.GetPool("gems"));
    }

    [Fact]
    public void A_copy_returned_twice_is_kept_once()
    {
        var pool = pools.CreatePool("coins", 1, 1, Coin());
        var coin = pools.Get("coins");
        pools.Release("coins", coin);
        pools.Release("coins", coin);
        Assert.Equal(1, CountLogs("already released to pool", LogLevel.Error));
        Assert.Same(coin, pools.Get("coins"));
        Assert.Null(pools.Get("coins"));
    }

    sealed class Item { }

    [Fact]
    public void Typed_pool_counts_distinct_elements_and_a_double_release_keeps_one_copy()
    {
        int gets = 0, releases = 0;
        var pool = pools.CreatePool<Item>(_ => gets++, _ => releases++);
        Assert.Same(pool, pools.GetPool<Item>());
        var a = new Item();
        var b = new Item();
        pools.Release(a);
        pools.Release(b);
        Assert.Equal((2, 0, 2), (pool.countAll, pool.countActive, pool.countInactive));

        var got = pools.Get<Item>();
        Assert.Same(b, got);
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));

        pools.Release(a);
        Assert.Equal(1, CountLogs("Internal error. Trying to destroy object that is already released to pool.", LogLevel.Error));
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        pools.Release(b);
        Assert.Equal((2, 0, 2), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Equal((1, 3), (gets, releases));

        pool.Get();
        pool.Get();
        Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
    }

    [Fact]
    public void Typed_pool_counts_an_element_once_without_keeping_it_alive_after_it_is_taken()
    {
        var pool = pools.CreatePool<Item>(null, null);
        var taken = ReleaseAndTake(pool);
        for (int i = 0; i < 5 && taken.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(taken.IsAlive);
        Assert.Equal(1, pool.countAll);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference ReleaseAndTake(ObjectPool<Item> pool)
    {
        var item = new Item();
        pool.Release(item);
        pool.Get();
        pool.Release(item);
        pool.Get();
        return new WeakReference(item);
    }

    [Fact]
    public void Typed_calls_without_a_pool_give_the_empty_value()
    {
        Assert.Null(pools.GetPool<Item>());
        Assert.Null(pools.Get<Item>());
        Assert.Equal(0, pools.Get<int>());
        pools.Release(new Item());
    }
}
