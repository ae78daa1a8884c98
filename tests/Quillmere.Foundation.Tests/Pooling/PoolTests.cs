/*
 * Checks object reuse in ClassPool and StringBuilderPool, and the Concat extensions that write
 * numbers into a StringBuilder. The class pool is reached through the static Spawn of the nested
 * Pooled type, whose objects go back by Recycle or Dispose; the builder pools are made per test,
 * apart from the shared static ones. The number tests compare exact text at the limits of the
 * types and where rounding carries.
 */
using System.Text;
using Core.Extensions;
using Core.Pooling;

namespace Quillmere.Foundation.Tests.Pooling;

public class PoolTests
{
    private sealed class Pooled : ClassPool<Pooled>
    {
        public int State { get; set; }

        public override void OnRecycle() => State = 0;
    }

    [Fact]
    public void The_most_recently_recycled_object_comes_back_first_and_cleared()
    {
        var a = Pooled.Spawn();
        var b = Pooled.Spawn();
        a.State = 1;
        a.Recycle();
        b.Recycle();
        b.Dispose(); // a second return is harmless

        // a went back before b, so b comes out first. Had the second return put b in twice, the
        // next spawn would give b again instead of a.
        Assert.Same(b, Pooled.Spawn());
        Pooled again = Pooled.Spawn();
        Assert.Same(a, again);
        Assert.Equal(0, again.State);
    }

    [Fact]
    public void An_object_linked_into_another_list_cannot_be_recycled()
    {
        var item = Pooled.Spawn();
        var list = new LinkedList<Pooled>();
        // A linked list node can belong to one list at a time, so the pool cannot take the object
        // back while this list holds its node.
        list.AddLast(item.poolNode);

        Assert.Throws<InvalidOperationException>(item.Recycle);
    }

    [Fact]
    public void A_spawn_beyond_the_pool_gives_a_fresh_builder_that_does_not_join_the_pool()
    {
        // Five spawns from a pool of four: the fifth builder comes from the heap and must be
        // dropped on dispose, which leaves the count at 4.
        var pool = new StringBuilderPool(4, 64, EmptyPoolBehavior.AllocateToHeap);
        var entries = Enumerable.Range(0, 5).Select(_ => pool.Spawn()).ToList();
        entries[4].Builder.Append('x');

        entries.ForEach(e => e.Dispose());
        // A repeated dispose must not add the entry again and raise the count to 5.
        entries[0].Dispose();

        Assert.Equal(4, pool.Count);
        Assert.Equal(0, pool.Spawn().Builder.Length);
    }

    [Fact]
    public void A_pool_that_allocates_to_itself_grows()
    {
        // Starts empty, so the builder is made on demand and, unlike a heap one, joins the pool on
        // dispose.
        var pool = new StringBuilderPool(0, 16, EmptyPoolBehavior.AllocateToPool);

        pool.Spawn().Dispose();

        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void The_shared_pools_hold_their_builders()
    {
        using var small = StringBuilderPool.StaticPool.Spawn();
        using var large = StringBuilderPool.LargeStaticPool.Spawn();

        Assert.True(small.Builder.Capacity >= 64);
        Assert.True(large.Builder.Capacity >= 512);
    }

    [Theory]
    [InlineData(-42L, "-42")]
    [InlineData(0L, "0")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void Longs_are_written_digit_by_digit(long value, string expected)
    {
        // The leading = makes the writer append after existing text and is cut off again before
        // comparing. long.MinValue is the hard case, as its magnitude does not fit a positive
        // long.
        Assert.Equal(expected, new StringBuilder("=").Concat(value).ToString()[1..]);
    }

    [Fact]
    public void Unsigned_and_int_writers_cover_their_range()
    {
        Assert.Equal("18446744073709551615|0|-2147483648", new StringBuilder().Concat(ulong.MaxValue).Append('|').Concat(0UL).Append('|').Concat(int.MinValue).ToString());
    }

    [Theory]
    [InlineData(1.05, 5u, "1.05000")]
    [InlineData(-0.5, 5u, "-0.50000")]
    [InlineData(0.999999, 5u, "1.00000")]
    [InlineData(-9.9999999, 3u, "-10.000")]
    [InlineData(2.7, 0u, "2")]
    [InlineData(-2.7, 0u, "-2")]
    [InlineData(0.25, 1u, "0.3")]
    [InlineData(0.001, 2u, "0.00")]
    [InlineData(123456789012345.5, 5u, "123456789012345.50000")]
    [InlineData(9.2e17, 5u, "920000000000000000.00000")]
    [InlineData(1.5, 20u, "1.50000000000000000000")]
    [InlineData(1e20, 2u, "100000000000000000000.00")]
    public void Doubles_are_written_in_fixed_point_without_overflowing(double value, uint places, string expected)
    {
        // Rounding may carry into the whole part: 0.999999 at five places gives 1.00000. With zero
        // places the fraction is cut instead, so 2.7 gives 2. 1e20 lies beyond ulong, whose
        // maximum is about 1.8e19, so the whole part cannot simply be cast.
        Assert.Equal(expected, new StringBuilder().Concat(value, places).ToString());
    }
}
