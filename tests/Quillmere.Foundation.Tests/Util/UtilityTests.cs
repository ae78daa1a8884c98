/*
 * Checks small helpers for percentages, dates, arrays and JSON by plain input and output, and the
 * lifetime of SingletonBase instances. The singleton test is the one with state: it enters and
 * leaves two AppRun scopes and uses the nested Counter to see when a new instance is built.
 */
using MWUtils;
using Quillmere.Engine.Hosting;

namespace Quillmere.Foundation.Tests.Util;

public class UtilityTests
{
    private sealed class Counter : SingletonBase<Counter>
    {
        /// <summary>
        /// Static, so it counts instances across all runs; Interlocked and Volatile keep it right
        /// if they are built on several threads.
        /// </summary>
        private static int s_created;

        public Counter() => Interlocked.Increment(ref s_created);

        public static int Created => Volatile.Read(ref s_created);
    }

    public sealed class Entry
    {
        public string? name;
        public int size;
    }

    /// <summary>
    /// Fractions are cut, not rounded: 999 of 1000 gives 99, so 100 appears only on completion.
    /// With a max of zero or less, a positive current gives 100 and otherwise the result is 0. The
    /// int.MaxValue row would overflow if current were multiplied by 100 as an int.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 33)]
    [InlineData(2, 3, 66)]
    [InlineData(999, 1000, 99)]
    [InlineData(1000, 1000, 100)]
    [InlineData(5, 4, 100)]
    [InlineData(-1, 10, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 100)]
    [InlineData(-5, 0, 0)]
    [InlineData(5, -3, 100)]
    [InlineData(int.MaxValue, 1, 100)]
    public void Progress_percentage_truncates_and_clamps(int current, int max, int expected)
    {
        Assert.Equal(expected, MathUtils.ProgressPercentage(current, max));
    }

    [Theory]
    [InlineData("2026-03-01T23:59:00", "2026-03-01T00:01:00", true)]
    [InlineData("2026-03-01T12:00:00", "2026-03-02T12:00:00", false)]
    [InlineData("2026-03-01T12:00:00Z", "2026-03-01T13:00:00", true)]
    public void Same_date_ignores_time_and_kind(string first, string second, bool expected)
    {
        Assert.Equal(expected, DateUtils.IsSameDate(DateTime.Parse(first, System.Globalization.CultureInfo.InvariantCulture), DateTime.Parse(second, System.Globalization.CultureInfo.InvariantCulture)));
    }

    // Move the element at source to dest; the ones between shift by one place.
    [Theory]
    [InlineData(3, 1, "a d b c e")]
    [InlineData(2, 2, "a b c d e")]
    [InlineData(4, 0, "e a b c d")]
    [InlineData(0, 3, "b c d a e")]
    public void Move_within_array_shifts_the_elements_between(int source, int dest, string expected)
    {
        string[] array = ["a", "b", "c", "d", "e"];

        // Works in place. From 3 to 1, d is lifted out, b and c move one place right, and d lands
        // at index 1.
        ArrayUtils.MoveWithinArray(array, source, dest);

        Assert.Equal(expected, string.Join(" ", array));
    }

    [Fact]
    public void Json_helper_wraps_arrays_in_items()
    {
        string json = JsonHelper.ToJson([new Entry { name = "a", size = 1 }]);

        Assert.Equal("{\"Items\":[{\"name\":\"a\",\"size\":1}]}", json);
        Assert.Equal("a", Assert.Single(JsonHelper.FromJson<Entry>(json)!).name);
    }

    [Fact]
    public void A_singleton_is_made_once_in_each_run_and_kept_until_the_shell_restarts()
    {
        using var first = new AppRun("first");
        using var second = new AppRun("second");
        // The counter is never reset, so the test compares against its value at the start.
        int before = Counter.Created;
        Counter inFirst;
        using (first.Enter())
        {
            inFirst = Counter.Instance;
            Assert.Same(inFirst, Counter.Instance);
        }

        using (second.Enter())
        {
            Assert.NotSame(inFirst, Counter.Instance);
        }

        // Three reads so far but two creations, one for each run.
        Assert.Equal(before + 2, Counter.Created);
        using (first.Enter())
        {
            // Leaving a run does not drop its instance; entering it again finds the old one until
            // RestartShell.
            Assert.Same(inFirst, Counter.Instance);
            first.RestartShell();
            Assert.NotSame(inFirst, Counter.Instance);
        }

        // Outside any run there is no place to keep an instance, so access throws instead of
        // creating one.
        Assert.Throws<InvalidOperationException>(() => Counter.Instance);
    }
}
