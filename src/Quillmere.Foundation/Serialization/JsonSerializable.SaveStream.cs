/*
 * Turns a record into a tree of dictionaries by acting as the stream that the record's own
 * Serialize method writes to. JsonSerializable.Serialize spawns a pooled instance, gives it the
 * root dictionary through Init, lets the record write its fields, and recycles the stream in a
 * finally block. Field methods store under their key in curDict, which Nested swaps for a fresh
 * dictionary while a child record writes itself. Null handling depends on the kind of field: some
 * methods leave the key out and return false, others store null and return true.
 */
using System.Collections;
using Core.Hosting;
using Core.Pooling;
using Quillmere.Engine.Platform;

namespace Core.Serialization;

public static partial class JsonSerializable
{
    /// <summary>Writes records into a tree of string-keyed dictionaries, ready for the compact JSON writer.</summary>
    public sealed class SaveStream : ClassPool<SaveStream>, IStreamSerializer
    {
        /// <summary>
        /// The dictionary that field writes go to at this moment: the root after Init, a child's
        /// own while Nested runs, and null before Init or after OnRecycle.
        /// </summary>
        private Dictionary<string, object?>? curDict;

        public bool isSaving => true;

        public bool isLoading => false;

        public ListMode Mode => ListMode.kRead;

        private Dictionary<string, object?> Current => curDict ?? throw new InvalidOperationException("The save stream has no dictionary; call Init first.");

        public void Init(Dictionary<string, object?> dict)
        {
            ArgumentNullException.ThrowIfNull(dict);
            curDict = dict;
        }

        /// <summary>
        /// Lets go of the finished tree, so a field written before the next Init throws from
        /// Current instead of landing in an old result.
        /// </summary>
        public override void OnRecycle() => curDict = null;

        public bool Serialize(string key, ref IDictionary<string, object?>? value)
        {
            // The dictionary is stored by reference, so later changes to it show up in the tree;
            // null is stored as well.
            Current[key] = value;
            return true;
        }

        public bool Serialize(string key, ref bool value)
        {
            Current[key] = value;
            return true;
        }

        public bool Serialize(string key, ref int value)
        {
            Current[key] = value;
            return true;
        }

        public bool Serialize(string key, ref long value)
        {
            Current[key] = value;
            return true;
        }

        public bool Serialize(string key, ref string? value)
        {
            Current[key] = value;
            return true;
        }

        public bool SerializeInline<T>(string key, ref T? value)
            where T : class, ISerializable
        {
            // Null leaves the key out, and a missing key makes a later load keep the field as it
            // is.
            if (value is null)
            {
                return false;
            }

            Current[key] = Nested(value);
            return true;
        }

        public bool SerializeList<TList>(string key, ref TList? value)
            where TList : class, IList, new()
        {
            if (value is null)
            {
                return false;
            }

            Current[key] = ListValue(value);
            return true;
        }

        public bool SerializeArray<T>(string key, ref T[]? value)
        {
            if (value is null)
            {
                return false;
            }

            Current[key] = ListValue(value);
            return true;
        }

        public bool SerializeDictionary<T>(string key, ref Dictionary<string, T>? value)
        {
            if (value is null)
            {
                // Unlike a null list or record, a null dictionary is written as an explicit null
                // and reported as written.
                Current[key] = null;
                return true;
            }

            // Decided once from the declared T, not from each value's runtime type.
            bool records = SerializationTypes.IsRecord(typeof(T));
            var result = new Dictionary<string, object?>(value.Count);
            foreach (KeyValuePair<string, T> entry in value)
            {
                switch (entry.Value)
                {
                    // A null record drops its entry, so {"a": record, "b": null} saves only "a".
                    // When T is not a record type, null falls through to the default case and is
                    // stored.
                    case null when records:
                        break;
                    case ISerializable record when records:
                        result[entry.Key] = Nested(record);
                        break;
                    case IList list:
                        result[entry.Key] = ListValue(list);
                        break;
                    default:
                        // Plain values are kept as they are, so the tree writes the same text as the text stream.
                        result[entry.Key] = entry.Value;
                        break;
                }
            }

            Current[key] = result;
            return true;
        }

        public bool SerializeILL<T>(string key, ref LinkedList<T>? value)
            where T : ClassPool<T>, new()
        {
            // An empty linked list is left out just like null, whereas SerializeList stores an
            // empty list.
            if (value is null || value.Count == 0)
            {
                return false;
            }

            // The constraint on T does not require ISerializable, so this check is what makes the
            // cast in the loop valid.
            if (!SerializationTypes.IsRecord(typeof(T)))
            {
                HostServices.Logger.Error("Cannot serialize LinkedList<T> of non JsonSerializable types");
                return false;
            }

            var elements = new object?[value.Count];
            int i = 0;
            foreach (T element in value)
            {
                elements[i++] = Nested((ISerializable)element);
            }

            Current[key] = elements;
            return true;
        }

        private Dictionary<string, object?> Nested(ISerializable record)
        {
            // The parent dictionary is kept in a local, so records nested to any depth unwind to
            // the right level. The finally block restores it even when the child's Serialize
            // throws.
            Dictionary<string, object?> saved = Current;
            var nested = new Dictionary<string, object?>();
            curDict = nested;
            try
            {
                record.Serialize(this);
            }
            finally
            {
                curDict = saved;
            }

            return nested;
        }

        /// <summary>A list of records becomes a new list of dictionaries; any other list is stored as the same object.</summary>
        private object ListValue(IList list)
        {
            if (!SerializationTypes.IsRecord(SerializationTypes.ElementType(list.GetType())))
            {
                return list;
            }

            var result = new List<object?>(list.Count);
            foreach (object? element in list)
            {
                // A null element stays as null to keep positions: three elements with a null in
                // the middle still give three entries.
                result.Add(element is ISerializable record ? Nested(record) : null);
            }

            return result;
        }
    }
}
