/*
 * Fills records from nested dictionaries and lists. A caller runs Init, then registers factories,
 * then lets a record call the Serialize methods, which look up their key in the current
 * dictionary. For a nested record, LoadInto makes its dictionary the current one, runs the
 * record's own Serialize method and puts the outer one back. Lists go through LoadList, which
 * rebuilds them or hands over to MergeById or SoftReplace, and TryCreate makes new elements. The
 * current dictionary is shared state, so an instance serves one load at a time.
 */
using System.Collections;
using System.Globalization;
using Core.Hosting;
using Core.Pooling;
using Quillmere.Engine.Platform;

namespace Core.Serialization;

public static partial class JsonSerializable
{
    /// <summary>
    /// Reads records from a tree of string-keyed dictionaries. The list mode decides whether lists, dictionaries and
    /// intrusive lists are rebuilt, merged by element id, or reordered in place.
    /// </summary>
    public sealed class LoadStream : ClassPool<LoadStream>, IStreamSerializer
    {
        private readonly List<ISerializableFactory> factories = [];
        /// <summary>
        /// The dictionary of the record being loaded at this moment; it changes and changes back as
        /// LoadInto enters and leaves nested records.
        /// </summary>
        private IDictionary<string, object?>? curDict;
        private ListMode mode;

        public bool isSaving => false;

        public bool isLoading => true;

        public ListMode Mode => mode;

        private IDictionary<string, object?> Current => curDict ?? throw new InvalidOperationException("The load stream has no dictionary; call Init first.");

        public void Init(IDictionary<string, object?> dict, ListMode listMode)
        {
            ArgumentNullException.ThrowIfNull(dict);
            curDict = dict;
            mode = listMode;
            // Factories registered before Init are lost here, so register them after it.
            factories.Clear();
        }

        /// <summary>Factories are asked in registration order.</summary>
        public void RegisterISerializableFactory(ISerializableFactory factory)
        {
            ArgumentNullException.ThrowIfNull(factory);
            factories.Add(factory);
        }

        public override void OnRecycle()
        {
            // Lets go of the loaded data and the factories, so that a pooled instance does not
            // keep them alive.
            curDict = null;
            factories.Clear();
        }

        public bool Serialize(string key, ref IDictionary<string, object?>? value)
        {
            // A null or a value of another kind counts as not found. On success the field gets the
            // stored dictionary itself, not a copy, so a later change through the field also
            // changes the source tree.
            if (!Current.TryGetValue(key, out object? data) || data is not IDictionary<string, object?> dictionary)
            {
                return false;
            }

            value = dictionary;
            return true;
        }

        public bool Serialize(string key, ref bool value) =>
            Read(key, ref value, data => Convert.ToBoolean(data, CultureInfo.InvariantCulture));

        /// <summary>
        /// A stored null converts to 0 and counts as found, as it gives false for a bool. A
        /// fraction is rounded, with halves going to the even number, so 2.5 gives 2; a number
        /// outside the int range throws.
        /// </summary>
        public bool Serialize(string key, ref int value) =>
            Read(key, ref value, data => Convert.ToInt32(data, CultureInfo.InvariantCulture));

        public bool Serialize(string key, ref long value) =>
            Read(key, ref value, data => Convert.ToInt64(data, CultureInfo.InvariantCulture));

        /// <summary>
        /// A stored null is assigned and counts as found, so a save can clear the field.
        /// </summary>
        public bool Serialize(string key, ref string? value) =>
            Read(key, ref value, data => data is null ? null : Convert.ToString(data, CultureInfo.InvariantCulture));

        /// <summary>Converts the value stored under <paramref name="key"/>; false, and the value untouched, when there is none.</summary>
        private bool Read<T>(string key, ref T value, Func<object?, T> convert)
        {
            if (!Current.TryGetValue(key, out object? data))
            {
                return false;
            }

            // The conversion finishes before the assignment, so text such as "abc" under a
            // number's key throws and leaves the field as it was.
            value = convert(data);
            return true;
        }

        public bool SerializeInline<T>(string key, ref T? value)
            where T : class, ISerializable
        {
            if (!Current.TryGetValue(key, out object? data))
            {
                return false;
            }

            // The constraint on T promises no constructor, so the caller must supply the object to
            // fill. It is loaded in place and keeps its identity. With the key absent, a null
            // value passes without an error.
            if (value is null)
            {
                HostServices.Logger.Error("Cannot deserialize into null value when type doesn't conform to new()");
                return false;
            }

            switch (data)
            {
                case null:
                    // A stored null does not clear the field; the record in it stays as it is.
                    return false;
                case IDictionary<string, object?> dictionary:
                    LoadInto(value, dictionary);
                    return true;
                default:
                    LogMismatch(key, typeof(T), data);
                    return false;
            }
        }

        public bool SerializeList<TList>(string key, ref TList? value)
            where TList : class, IList, new()
        {
            // A stored null is treated like an absent key, so the current list keeps its elements.
            if (!Current.TryGetValue(key, out object? data) || data is null)
            {
                return false;
            }

            if (data is not IList source)
            {
                LogMismatch(key, typeof(IList), data);
                return false;
            }

            value ??= new TList();
            // The object's runtime type is asked, not TList, because the field may hold a derived
            // list.
            LoadList(value, SerializationTypes.ElementType(value.GetType()), source);
            return true;
        }

        public bool SerializeArray<T>(string key, ref T[]? value)
        {
            if (!Current.TryGetValue(key, out object? data) || data is not IList source)
            {
                return false;
            }

            // An array of the right length is reused and its slots are overwritten, whatever the
            // mode.
            if (value is null || value.Length != source.Count)
            {
                value = new T[source.Count];
            }

            for (int i = 0; i < source.Count; i++)
            {
                // An element that cannot be made becomes the default, which keeps positions in
                // step with the source: 1, null, 3 loaded into an int array gives 1, 0, 3.
                value[i] = TryCreate(typeof(T), source[i], out object? element) ? (T)element! : default!;
            }

            return true;
        }

        public bool SerializeDictionary<T>(string key, ref Dictionary<string, T>? value)
        {
            if (!Current.TryGetValue(key, out object? data))
            {
                return false;
            }

            if (data is not IDictionary<string, object?> source)
            {
                // The key is there but holds no dictionary, perhaps a null. Outside kMerge the
                // field is set to null even though the result is false.
                if (mode != ListMode.kMerge)
                {
                    value = null;
                }

                return false;
            }

            value ??= [];
            // With keys a and b held and b and c in the source, kMerge ends with a, b and c, and
            // the other modes with b and c.
            if (mode != ListMode.kMerge)
            {
                value.Clear();
            }

            bool primitive = typeof(T).IsPrimitive;
            foreach (KeyValuePair<string, object?> entry in source)
            {
                object? v = entry.Value;
                // A value that already has type T replaces the entry outright, in kMerge too.
                if (v is T typed)
                {
                    value[entry.Key] = typed;
                }
                else if (primitive && v is not null && v.GetType().IsPrimitive)
                {
                    // The source may hold a number in another width, such as a long 5 for an int
                    // entry. One that does not fit throws an OverflowException.
                    value[entry.Key] = (T)Convert.ChangeType(v, typeof(T), CultureInfo.InvariantCulture);
                }
                else if (value.TryGetValue(entry.Key, out T? existing) && existing is not null)
                {
                    // Loads into the object already held, so references to it elsewhere stay
                    // valid. The other modes have emptied the dictionary above, so this branch
                    // serves kMerge.
                    UpdateInPlace(entry.Key, existing, v);
                }
                else if (TryCreate(typeof(T), v, out object? created))
                {
                    // Reached only when TryCreate succeeds; an entry that cannot be made is left
                    // out.
                    value[entry.Key] = (T)created!;
                }
            }

            return true;
        }

        public bool SerializeILL<T>(string key, ref LinkedList<T>? value)
            where T : ClassPool<T>, new()
        {
            if (!Current.TryGetValue(key, out object? data) || data is not IList source)
            {
                return false;
            }

            // The constraint on T does not demand ISerializable, so the casts further down rely on
            // this test.
            if (!SerializationTypes.IsRecord(typeof(T)))
            {
                HostServices.Logger.Error("List derserialization error, type " + SerializationTypes.Name(typeof(T)) + " is not a JsonSerializable record");
                return false;
            }

            value ??= new LinkedList<T>();
            // Elements without an id cannot be matched, so their list is rebuilt even in kMerge.
            if (mode != ListMode.kMerge || !SerializationTypes.IsIdentifiable(typeof(T)))
            {
                while (value.First is { } node)
                {
                    // Detach the node before recycling its record: a linked-list node can belong
                    // to one list only, and the record may be spawned again by the loop below.
                    value.RemoveFirst();
                    node.Value.Recycle();
                }

                foreach (object? element in source)
                {
                    // Elements that are not dictionaries carry no fields to load and are skipped.
                    if (element is IDictionary<string, object?> dictionary)
                    {
                        T record = ClassPool<T>.Spawn();
                        LoadInto((ISerializable)record, dictionary);
                        // Links the node that the record itself carries, so no new node is
                        // allocated.
                        value.AddLast(record.poolNode);
                    }
                }

                return true;
            }

            // Merges by id and removes nothing: a list with ids 1 and 2 and a source with 2 and 3
            // ends as 1, 2, 3, with 2 updated in place and 3 appended.
            foreach (object? element in source)
            {
                if (element is not IDictionary<string, object?> dictionary)
                {
                    continue;
                }

                T? match = null;
                if (dictionary.TryGetValue("id", out object? id))
                {
                    long wanted = Convert.ToInt64(id, CultureInfo.InvariantCulture);
                    // The search starts at the front for each source element, so it also sees
                    // records appended earlier in this loop.
                    for (LinkedListNode<T>? node = value.First; node is not null; node = node.Next)
                    {
                        if (((ISerializeIdentifiable)node.Value).SerializationID == wanted)
                        {
                            match = node.Value;
                            break;
                        }
                    }
                }

                if (match is not null)
                {
                    LoadInto((ISerializable)match, dictionary);
                }
                else
                {
                    T record = ClassPool<T>.Spawn();
                    LoadInto((ISerializable)record, dictionary);
                    value.AddLast(record.poolNode);
                }
            }

            return true;
        }

        /// <summary>Loads a record's fields from a nested dictionary; the stream reads its own dictionary again afterwards.</summary>
        private void LoadInto(ISerializable record, IDictionary<string, object?> dictionary)
        {
            // The outer dictionary is held in a local variable, so records can nest to any depth
            // the call stack allows.
            IDictionary<string, object?> saved = Current;
            curDict = dictionary;
            try
            {
                record.Serialize(this);
            }
            finally
            {
                // Runs after an exception too, so code that catches one goes on reading from the
                // right dictionary.
                curDict = saved;
            }
        }

        private void UpdateInPlace(string key, object existing, object? v)
        {
            switch (existing)
            {
                case ISerializable record:
                    if (v is IDictionary<string, object?> dictionary)
                    {
                        LoadInto(record, dictionary);
                    }
                    else
                    {
                        // The held record stays unchanged and the load goes on, in contrast to the
                        // default case below, which ends it with an exception.
                        LogMismatch(key, existing.GetType(), v);
                    }

                    break;
                case IList list when v is IList source:
                    LoadList(list, SerializationTypes.ElementType(list.GetType()), source);
                    break;
                default:
                    throw new ArgumentException("Invalid JsonSerializable dictionary value");
            }
        }

        private void LoadList(IList target, Type elementType, IList source)
        {
            // Matching needs ids, elements to match and a mode other than kReplace; kMerge, kRead
            // and kDelete all take the merge path. Otherwise the list is rebuilt, so a list of
            // numbers 1, 2 loaded from 3 becomes just 3, even in kMerge.
            if (mode != ListMode.kReplace && SerializationTypes.IsIdentifiable(elementType) && target.Count > 0)
            {
                if (mode == ListMode.kSoftReplace)
                {
                    SoftReplace(target, elementType, source);
                }
                else
                {
                    MergeById(target, elementType, source);
                }

                return;
            }

            target.Clear();
            foreach (object? element in source)
            {
                // Elements that cannot be made are skipped, so later ones move up, unlike in
                // arrays.
                if (TryCreate(elementType, element, out object? created))
                {
                    target.Add(created);
                }
            }
        }

        private void MergeById(IList target, Type elementType, IList source)
        {
            foreach (object? element in source)
            {
                // Matched elements keep their object and position, unmatched source elements are
                // appended, and elements the source does not name stay.
                if (element is IDictionary<string, object?> dictionary && FindById(target, dictionary, 0) is int index and >= 0)
                {
                    LoadInto((ISerializable)target[index]!, dictionary);
                }
                else if (TryCreate(elementType, element, out object? created))
                {
                    target.Add(created);
                }
            }
        }

        /// <summary>Keeps matched element objects, in the source's order; unmatched ones are removed and told so.</summary>
        private void SoftReplace(IList target, Type elementType, IList source)
        {
            // Slots before p are final and follow the source; those from p on are not matched yet.
            // With ids 1, 2, 3 held and 3, 4, 1 in the source: 3 swaps with 1, giving 3, 2, 1; 4
            // is new, takes slot 1 and sends 2 to the end, giving 3, 4, 1, 2; 1 already stands at
            // p. So p ends at 3, and 2 is removed.
            int p = 0;
            foreach (object? element in source)
            {
                if (element is not IDictionary<string, object?> dictionary)
                {
                    continue;
                }

                int j = FindById(target, dictionary, 0);
                if (j >= 0)
                {
                    // Load before the swap, while j still points at the matched element.
                    LoadInto((ISerializable)target[j]!, dictionary);
                    if (p < j)
                    {
                        (target[p], target[j]) = (target[j], target[p]);
                    }

                    // A match before p comes from a repeated id and takes no new place.
                    if (j >= p)
                    {
                        p++;
                    }

                    continue;
                }

                if (!TryCreate(elementType, dictionary, out object? created))
                {
                    // A record that could not be made takes no slot, so p stays.
                    continue;
                }

                if (p < target.Count)
                {
                    // The element in slot p may still be matched by a later source element, so it
                    // moves to the end instead of being overwritten.
                    target.Add(target[p]);
                    target[p] = created;
                }
                else
                {
                    target.Add(created);
                }

                p++;
            }

            // Going backwards, RemoveAt shifts no element that is still to be visited.
            for (int i = target.Count - 1; i >= p; i--)
            {
                object? removed = target[i];
                // Removed before AfterDelete is called, so the callback sees the list without the
                // element.
                target.RemoveAt(i);
                (removed as IDeletable)?.AfterDelete();
            }
        }

        /// <summary>The index of the first element whose id equals the dictionary's "id", or −1 (also without an "id").</summary>
        private static int FindById(IList target, IDictionary<string, object?> dictionary, int start)
        {
            if (!dictionary.TryGetValue("id", out object? id))
            {
                return -1;
            }

            // The conversion accepts an id stored as a number or as text, so 12 and "12" find the
            // same element; text that is not a number throws.
            long wanted = Convert.ToInt64(id, CultureInfo.InvariantCulture);
            for (int i = start; i < target.Count; i++)
            {
                // Null elements and those without an id fail the type test and are passed over.
                if (target[i] is ISerializeIdentifiable element && element.SerializationID == wanted)
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>Makes a list, array or dictionary element of type <paramref name="type"/> from a source value.</summary>
        private bool TryCreate(Type type, object? d, out object? element)
        {
            element = null;
            if (d is null)
            {
                // A null element is kept only where any value is wanted.
                return type == typeof(object);
            }

            Type dataType = d.GetType();
            // Comes before the plain type tests, so that a dictionary meant for a record is loaded
            // into one. For type object the dictionary is handed on as it is by the next test.
            if (d is IDictionary<string, object?> dictionary && SerializationTypes.IsRecord(type))
            {
                return TryCreateRecord(type, dictionary, out element);
            }

            if (dataType == type || type == typeof(object))
            {
                element = d;
                return true;
            }

            if (type.IsPrimitive && dataType.IsPrimitive)
            {
                // Converts between widths, such as a long 7 to an int 7; a value out of range
                // throws and is not skipped.
                element = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
                return true;
            }

            if (type.IsEnum)
            {
                // Numbers map by value and text by member name, with case respected; an unknown
                // name throws.
                element = dataType.IsPrimitive
                    ? Enum.ToObject(type, d)
                    : Enum.Parse(type, Convert.ToString(d, CultureInfo.InvariantCulture) ?? string.Empty);
                return true;
            }

            // TryCreateList calls back here for its elements, which is how lists of lists are
            // built.
            if (d is IList source && SerializationTypes.IsList(type))
            {
                return TryCreateList(type, source, out element);
            }

            HostServices.Logger.Error(string.Format(CultureInfo.InvariantCulture, "List derserialization error, type {0} != type {1}", SerializationTypes.Name(type), SerializationTypes.Name(dataType)));
            return false;
        }

        private bool TryCreateRecord(Type type, IDictionary<string, object?> data, out object? element)
        {
            element = null;
            foreach (ISerializableFactory factory in factories)
            {
                // The first factory that accepts the type decides. If it returns null, neither a
                // later factory nor the constructor is tried.
                if (factory.CanCreate(type))
                {
                    ISerializable? made = factory.TryCreate(type, data);
                    if (made is null)
                    {
                        return false;
                    }

                    LoadInto(made, data);
                    element = made;
                    return true;
                }
            }

            // Tested after the factories, so partial data can become a record only through one of
            // them.
            if (IsPartial(data))
            {
                return false;
            }

            // A struct passes without a declared constructor, since Activator can create it
            // anyway; a class needs a public one without parameters.
            if (type.IsAbstract || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
            {
                HostServices.Logger.Error(string.Format(CultureInfo.InvariantCulture, "Derserialization error, type {0} has no empty constructor.", SerializationTypes.Name(type)));
                return false;
            }

            // A struct stays boxed in this variable while it loads, so its fields end up in the
            // very object that is returned.
            var record = (ISerializable)Activator.CreateInstance(type)!;
            LoadInto(record, data);
            element = record;
            return true;
        }

        /// <summary>A list value for a key new to a dictionary (or an element of a list of lists).</summary>
        private bool TryCreateList(Type type, IList source, out object? element)
        {
            Type elementType = SerializationTypes.ElementType(type);
            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, source.Count);
                for (int i = 0; i < source.Count; i++)
                {
                    // A failed element leaves its slot at the default, so the array keeps the
                    // source's length and positions; the list below skips such elements.
                    if (TryCreate(elementType, source[i], out object? item))
                    {
                        array.SetValue(item, i);
                    }
                }

                element = array;
                return true;
            }

            // Interfaces count as abstract too. The caller gets false here without a log entry.
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            {
                element = null;
                return false;
            }

            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in source)
            {
                if (TryCreate(elementType, item, out object? created))
                {
                    list.Add(created);
                }
            }

            element = list;
            return true;
        }

        /// <summary>
        /// Only reports; the callers then leave the field or record as it was.
        /// </summary>
        private static void LogMismatch(string key, Type fieldType, object? data) =>
            HostServices.Logger.Error(string.Format(CultureInfo.InvariantCulture, "Could not match data ({0}) to field: {1} != {2}", key, SerializationTypes.Name(fieldType), SerializationTypes.Name(data?.GetType())));
    }
}
