/*
 * Steps an index over the map's own key and value arrays, from -1 before the first entry to the
 * entry count after the last. The members that read an entry index those arrays directly, so they
 * need a preceding MoveNext that returned true.
 */
using System.Collections;

namespace Core.Serialization.SmallerJSON;

public sealed partial class ArrayDict
{
    /// <summary>Walks the entries in order without allocating.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>, IDictionaryEnumerator
    {
        private readonly ArrayDict _dict;
        private int _index;

        internal Enumerator(ArrayDict dict)
        {
            _dict = dict;
            _index = -1;
        }

        public readonly KeyValuePair<string, object?> Current => new(_dict._keys[_index], _dict._values[_index]);

        readonly object IEnumerator.Current => Entry;

        public readonly DictionaryEntry Entry => new(_dict._keys[_index], _dict._values[_index]);

        public readonly object Key => _dict._keys[_index];

        public readonly object? Value => _dict._values[_index];

        public bool MoveNext()
        {
            if (_index + 1 >= _dict._size)
            {
                // Parking at the count keeps further calls returning false: with two entries the
                // index runs -1, 0, 1, then stays at 2.
                _index = _dict._size;
                return false;
            }

            _index++;
            return true;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
