/*
 * Pins down the order and the arithmetic of ObjectPool and the reuse of lists by ListPool.
 * countAll grows only when the pool creates an element, countInactive is the number waiting, and
 * countActive is the difference between the two.
 */
using GameFramework;

namespace ScriptMain.Tests.AssetBundle;

/// <summary>The object pool's counts and order, and the process-wide list pools.</summary>
public sealed class PoolTests
{
    private sealed class Item;

    [Fact]
    public void Counts_follow_gets_and_releases_and_the_last_released_comes_back_first()
    {
        var gets = 0;
        var releases = 0;
        var pool = new ObjectPool<Item>(_ => gets++, _ => releases++);
        Assert.Equal((0, 0, 0), (pool.countAll, pool.countActive, pool.countInactive));

        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.countAll);

        pool.Release(b);
        pool.Release(a);
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
        // Two gets, one more after the first release and two at the end make 5; one release and
        // then two make 3.
        Assert.Equal((5, 3), (gets, releases));
    }

    [Fact]
    public void Foreign_and_twice_released_elements_are_accepted_and_null_is_refused()
    {
        var pool = new ObjectPool<Item>(null, null);
        var stranger = new Item();
        pool.Release(stranger);
        pool.Release(stranger);
        // The pool created nothing but holds the same element twice, so the active count is 0 - 2
        // = -2.
        Assert.Equal((0, -2, 2), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(pool.Get(), pool.Get());

        Assert.Throws<ArgumentNullException>(() => pool.Release(null!));
        // The two gets emptied the pool, and the refused null must not have been added before the
        // exception.
        Assert.Equal(0, pool.countInactive);
    }

    [Fact]
    public void A_released_list_comes_back_empty_with_its_capacity()
    {
        var list = ListPool<Guid>.Get();
        list.AddRange(Enumerable.Range(0, 100).Select(_ => Guid.NewGuid()));
        var capacity = list.Capacity;
        ListPool<Guid>.Release(list);
        var again = ListPool<Guid>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Equal(capacity, again.Capacity);
        // The list in "again" has not been released, so the pool must hand out a different one.
        Assert.NotSame(again, ListPool<Guid>.Get());
        Assert.Throws<ArgumentNullException>(() => ListPool<Guid>.Release(null!));
    }
}
