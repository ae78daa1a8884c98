/*
 * Turns records and values into JSON text without building a tree first. Init takes a pooled
 * builder and writes the opening bracket, a record then calls the Serialize methods field by
 * field, and Conclude closes the text that ToString returns. Nested values go through WriteValue,
 * which recurses for lists and dictionaries and hands records back to their own Serialize method
 * with this same stream. Nesting therefore lives on the call stack, while the text grows in one
 * shared builder. Recycling gives the builder up, so the text must be read before that.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Core.Extensions;
using Core.Pooling;
using Core.Serialization.SmallerJSON;

namespace Core.Serialization;

public static partial class JsonSerializable
{
    /// <summary>
    /// Writes records straight into compact JSON text: every value is followed by a comma, and each closing bracket
    /// takes back the comma before it.
    /// </summary>
    public sealed class JsonSaveStream : ClassPool<JsonSaveStream>, IStreamSerializer
    {
        /// <summary>
        /// Kept beside the builder because this wrapper is what has to be disposed; Init sets both
        /// and OnRecycle drops both.
        /// </summary>
        private StringBuilderPool.PooledStringBuilder? _pooledBuilder;
        private StringBuilder? _builder;
        /// <summary>
        /// Remembered from Init so that Conclude writes the matching bracket.
        /// </summary>
        private JsonType _jsonType;

        public JsonSaveStream()
        {
            // OnRecycle sets the same default again, so a reused instance does not inherit a
            // caller's precision.
            FloatPrecision = 5;
        }

        /// <summary>Decimal places written for floating-point values.</summary>
        public uint FloatPrecision { get; set; }

        public bool isSaving => true;

        public bool isLoading => false;

        public ListMode Mode => ListMode.kRead;

        /// <summary>
        /// The write methods get their builder here, so a write before Init or after OnRecycle
        /// throws, whereas ToString then gives an empty string.
        /// </summary>
        public StringBuilder InternalStringBuilder => _builder ?? throw new InvalidOperationException("The text stream has no builder; call Init first.");

        public void Init(JsonType jsonType)
        {
            // Covers a second Init without a recycle in between, which would otherwise leave the
            // earlier builder undisposed. FloatPrecision is not touched, so it may be set before
            // or after Init.
            _pooledBuilder?.Dispose();
            _pooledBuilder = StringBuilderPool.LargeStaticPool.Spawn();
            _builder = _pooledBuilder.Builder;
            _jsonType = jsonType;
            // None writes no bracket here and none in Conclude; only the last comma is taken off
            // then.
            switch (jsonType)
            {
                case JsonType.Object:
                    _builder.Append('{');
                    break;
                case JsonType.Array:
                    _builder.Append('[');
                    break;
            }
        }

        /// <summary>Closes what <see cref="Init"/> opened; the text then ends without a trailing comma.</summary>
        public void Conclude()
        {
            StringBuilder builder = InternalStringBuilder;
            // After Init with Object and an int field a of 1, the text is {"a":1, at this point
            // and ends as {"a":1}. With no field written the last character is the opening
            // bracket, so nothing is removed and the result is {}.
            RemoveTrailingComma(builder);
            switch (_jsonType)
            {
                case JsonType.Object:
                    builder.Append('}');
                    break;
                case JsonType.Array:
                    builder.Append(']');
                    break;
            }
        }

        public override string ToString() => _builder?.ToString() ?? string.Empty;

        public override void OnRecycle()
        {
            // Text that has not been read by now is lost with the builder.
            _pooledBuilder?.Dispose();
            _pooledBuilder = null;
            _builder = null;
            _jsonType = JsonType.None;
            FloatPrecision = 5;
        }

        public bool Serialize(string key, ref IDictionary<string, object?>? value)
        {
            WriteKey(key);
            WriteStringObjectDictionary(value);
            return true;
        }

        public bool Serialize(string key, ref bool value)
        {
            WriteKey(key);
            WriteValue(value);
            return true;
        }

        public bool Serialize(string key, ref int value)
        {
            WriteKey(key);
            // Appends directly, since passing the number through WriteValue would box it.
            InternalStringBuilder.Concat(value).Append(',');
            return true;
        }

        public bool Serialize(string key, ref long value)
        {
            WriteKey(key);
            InternalStringBuilder.Concat(value).Append(',');
            return true;
        }

        public bool Serialize(string key, ref string? value)
        {
            WriteKey(key);
            WriteValue(value);
            return true;
        }

        /// <summary>
        /// Not part of IStreamSerializer, so only code that holds this concrete type can call it.
        /// </summary>
        public bool Serialize(string key, ref StringBuilder? value)
        {
            WriteKey(key);
            WriteValue(value);
            return true;
        }

        public bool SerializeInline<T>(string key, ref T? value)
            where T : class, ISerializable
        {
            // A missing nested record is left out, as in the dictionary-tree stream.
            if (value is null)
            {
                return false;
            }

            // The key goes out only after the null test, or it would stand without a value. Null
            // lists, arrays and dictionaries do keep their key, with null as the value.
            WriteKey(key);
            WriteRecord(value);
            return true;
        }

        public bool SerializeList<TList>(string key, ref TList? value)
            where TList : class, IList, new()
        {
            WriteKey(key);
            WriteValue(value);
            return true;
        }

        public bool SerializeArray<T>(string key, ref T[]? value)
        {
            WriteKey(key);
            WriteValue(value);
            return true;
        }

        public bool SerializeDictionary<T>(string key, ref Dictionary<string, T>? value)
        {
            WriteKey(key);
            if (value is null)
            {
                InternalStringBuilder.Append("null,");
                return true;
            }

            StringBuilder builder = InternalStringBuilder;
            builder.Append('{');
            foreach (KeyValuePair<string, T> entry in value)
            {
                WriteKey(entry.Key);
                WriteValue(entry.Value);
            }

            Close(builder, '}');
            return true;
        }

        /// <summary>
        /// Throws even for a null list, so a record that calls this cannot be saved through this
        /// stream.
        /// </summary>
        public bool SerializeILL<T>(string key, ref LinkedList<T>? value)
            where T : ClassPool<T>, new() =>
            throw new NotSupportedException("LinkedList<T> llist Not Supported in Direct JSON Serialization");

        private void WriteKey(string? key)
        {
            // Without a key the value that follows stands bare, as an array element does.
            if (key is null)
            {
                return;
            }

            // Keys are the records' own constants and are written as they are.
            InternalStringBuilder.Append('"').Append(key).Append("\":");
        }

        private void WriteValue(object? value)
        {
            StringBuilder builder = InternalStringBuilder;
            // The first matching case wins, so the order matters: a record that is also a list or
            // dictionary is written by its own Serialize method. Each case must leave exactly one
            // comma behind it, because Close and Conclude take back only one.
            switch (value)
            {
                case null:
                    builder.Append("null,");
                    return;
                case bool flag:
                    builder.Append(flag ? "true," : "false,");
                    return;
                case string text:
                    CompactJsonWriter.WriteString(builder, text);
                    builder.Append(',');
                    return;
                case StringBuilder text:
                    CompactJsonWriter.WriteString(builder, text.ToString());
                    builder.Append(',');
                    return;
                // The round-trip format keeps fractions of a second, and the invariant culture
                // keeps the text the same on any machine.
                case DateTime date:
                    builder.Append('"').Append(date.ToString("O", CultureInfo.InvariantCulture)).Append("\",");
                    return;
                case DateTimeOffset date:
                    builder.Append('"').Append(date.ToString("O", CultureInfo.InvariantCulture)).Append("\",");
                    return;
                case ISerializable record:
                    WriteRecord(record);
                    return;
                case IDictionary<string, object?> dictionary:
                    WriteStringObjectDictionary(dictionary);
                    return;
                case IDictionary dictionary:
                    WriteDictionary(dictionary);
                    return;
                case IList list:
                    builder.Append('[');
                    foreach (object? element in list)
                    {
                        WriteValue(element);
                    }

                    Close(builder, ']');
                    return;
                case Enum:
                    // An enum is written as its number, so a member with the value 2 becomes 2 and
                    // renaming it does not break saved text. LoadStream turns the number back with
                    // Enum.ToObject.
                    WriteNumber(builder, Convert.ChangeType(value, Enum.GetUnderlyingType(value.GetType()), CultureInfo.InvariantCulture));
                    return;
                default:
                    WriteNumber(builder, value);
                    return;
            }
        }

        private void WriteNumber(StringBuilder builder, object value)
        {
            // Signed types widen to long and unsigned ones to ulong, so a ulong above
            // long.MaxValue is written without overflow.
            switch (Type.GetTypeCode(value.GetType()))
            {
                case TypeCode.SByte:
                case TypeCode.Int16:
                case TypeCode.Int32:
                case TypeCode.Int64:
                    builder.Concat(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    break;
                case TypeCode.Byte:
                case TypeCode.UInt16:
                case TypeCode.UInt32:
                case TypeCode.UInt64:
                    builder.Concat(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                    break;
                case TypeCode.Single:
                case TypeCode.Double:
                    double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    // JSON has no notation for NaN or infinity, so these become null.
                    if (double.IsFinite(d))
                    {
                        builder.Concat(d, FloatPrecision);
                    }
                    else
                    {
                        builder.Append("null");
                    }

                    break;
                default:
                    // Reached by decimal, for one; the invariant culture keeps its separator a
                    // point rather than a comma, which would split the value.
                    builder.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }

            builder.Append(',');
        }

        private void WriteRecord(ISerializable record)
        {
            StringBuilder builder = InternalStringBuilder;
            builder.Append('{');
            // The record calls back into this stream, so its fields land between the two brackets.
            record.Serialize(this);
            Close(builder, '}');
        }

        private void WriteStringObjectDictionary(IDictionary<string, object?>? dictionary)
        {
            if (dictionary is null)
            {
                InternalStringBuilder.Append("null,");
                return;
            }

            // Only the Dictionary class itself, or a subclass, passes. Another implementation of
            // the interface ends the save with an exception, as the cast below needs the
            // non-generic interface too.
            if (dictionary is not Dictionary<string, object?>)
            {
                throw new NotSupportedException("Serilization of non-Dictionary IDictionaries is not supported yet");
            }

            WriteDictionary((IDictionary)dictionary);
        }

        private void WriteDictionary(IDictionary dictionary)
        {
            StringBuilder builder = InternalStringBuilder;
            builder.Append('{');
            IDictionaryEnumerator entries = dictionary.GetEnumerator();
            while (entries.MoveNext())
            {
                // JSON keys are text, so an int key 7 is written as "7".
                WriteKey(Convert.ToString(entries.Key, CultureInfo.InvariantCulture));
                WriteValue(entries.Value);
            }

            Close(builder, '}');
        }

        private static void Close(StringBuilder builder, char bracket)
        {
            // Inside an object, a list that stands as [1,2, becomes [1,2], and the new comma
            // separates it from the next field. An empty list ends in its own opening bracket, so
            // the parent's comma is never taken by mistake.
            RemoveTrailingComma(builder);
            builder.Append(bracket).Append(',');
        }

        private static void RemoveTrailingComma(StringBuilder builder)
        {
            // Text values end in a quote, so a comma in the last place is a separator and not
            // content. The length test covers Conclude on a None stream to which nothing was
            // written.
            if (builder.Length > 0 && builder[^1] == ',')
            {
                builder.Length--;
            }
        }
    }
}
