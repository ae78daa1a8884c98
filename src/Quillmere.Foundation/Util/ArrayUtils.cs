/*
 * Reorders an array in place without allocating a second one, after checking both indexes against
 * its length, so an empty array is rejected.
 */
namespace MWUtils;

public static class ArrayUtils
{
    /// <summary>Moves the element at <paramref name="source"/> to <paramref name="dest"/>, shifting the ones between by one place.</summary>
    public static void MoveWithinArray<T>(T[] array, int source, int dest)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(source);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(source, array.Length);
        ArgumentOutOfRangeException.ThrowIfNegative(dest);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(dest, array.Length);
        T kept = array[source];
        // Array.Copy handles overlapping ranges. With [a, b, c, d], moving 3 to 1 gives [a, d, b,
        // c]; moving 0 to 2 gives [b, c, a, d]. Equal indexes copy zero elements.
        if (dest < source)
        {
            Array.Copy(array, dest, array, dest + 1, source - dest);
        }
        else
        {
            Array.Copy(array, source + 1, array, source, dest - source);
        }

        array[dest] = kept;
    }
}
