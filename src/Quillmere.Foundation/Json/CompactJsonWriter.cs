/*
 * Turns an object tree into JSON by appending to one caller-supplied builder. WriteValue picks the
 * form from the runtime type and recurses through WriteList and WriteObject, which call it again
 * for each element or entry value. The tree must therefore be free of cycles, as nothing else ends
 * the recursion. Strings and names are escaped to printable ASCII, and numbers use the invariant
 * culture, so the text does not depend on the machine's locale.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Core.Extensions;

namespace Core.Serialization.SmallerJSON;

/// <summary>Writes a tree of dictionaries, lists and plain values as compact JSON text, without white space.</summary>
internal static class CompactJsonWriter
{
    private static ReadOnlySpan<char> HexDigits => "0123456789abcdef";

    public static void WriteValue(StringBuilder builder, object? value)
    {
        switch (value)
        {
            case null:
                builder.Append("null");
                break;
            case string text:
                WriteString(builder, text);
                break;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                break;
            // Cases are tried from the top, so a type that is both a list and a dictionary is
            // written as an array, and either interface wins over IRawJsonProvider below.
            case IList list:
                WriteList(builder, list);
                break;
            case IDictionary dictionary:
                WriteObject(builder, dictionary);
                break;
            case char c:
                WriteString(builder, c.ToString());
                break;
            // Kept apart from double because widening first would expose extra digits: 0.1f is
            // written as 0.1 here, but as a double it would read 0.10000000149011612.
            case float f:
                if (float.IsFinite(f))
                {
                    builder.Append(CultureInfo.InvariantCulture, $"{f:R}");
                }
                else
                {
                    // NaN and infinities have no JSON form.
                    builder.Append("null");
                }

                break;
            // Each of these types fits in a long, so one conversion serves them; ulong has its own
            // case because values above long.MaxValue would make the conversion throw.
            case int or uint or long or sbyte or byte or short or ushort:
                builder.Concat(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong big:
                builder.Concat(big);
                break;
            // A decimal goes through double too, so it comes out with double's precision, about 17
            // significant digits at most.
            case double or decimal:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsFinite(d))
                {
                    builder.Append(CultureInfo.InvariantCulture, $"{d:R}");
                }
                else
                {
                    builder.Append("null");
                }

                break;
            case IRawJsonProvider raw:
                WriteRaw(builder, raw.ToJson());
                break;
            // Other types become quoted text. A boxed enum lands here rather than in the integer
            // case, so it is written by name, not by number.
            default:
                WriteString(builder, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                break;
        }
    }

    public static void WriteString(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\b':
                    builder.Append("\\b");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\f':
                    builder.Append("\\f");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case >= ' ' and <= '~':
                    builder.Append(c);
                    break;
                default:
                    AppendUnicodeEscape(builder, c);
                    break;
            }
        }

        builder.Append('"');
    }

    public static void AppendUnicodeEscape(StringBuilder builder, char c)
    {
        // Takes four bits at a time from the top, always giving four digits: U+00E9 yields 0, 0,
        // e, 9.
        Span<char> escape = ['\\', 'u', HexDigits[(c >> 12) & 0xF], HexDigits[(c >> 8) & 0xF], HexDigits[(c >> 4) & 0xF], HexDigits[c & 0xF]];
        builder.Append(escape);
    }

    private static void WriteList(StringBuilder builder, IList list)
    {
        builder.Append('[');
        bool first = true;
        foreach (object? element in list)
        {
            if (!first)
            {
                builder.Append(',');
            }

            WriteValue(builder, element);
            first = false;
        }

        builder.Append(']');
    }

    private static void WriteObject(StringBuilder builder, IDictionary dictionary)
    {
        builder.Append('{');
        bool first = true;
        // Entries rather than key lookups: a map read from text may repeat a name, and each entry keeps its value.
        IDictionaryEnumerator entries = dictionary.GetEnumerator();
        while (entries.MoveNext())
        {
            if (!first)
            {
                builder.Append(',');
            }

            // JSON names must be strings, so a key of another type is converted: the integer key 1
            // becomes "1".
            WriteString(builder, Convert.ToString(entries.Key, CultureInfo.InvariantCulture) ?? string.Empty);
            builder.Append(':');
            WriteValue(builder, entries.Value);
            first = false;
        }

        builder.Append('}');
    }

    private static void WriteRaw(StringBuilder builder, string json)
    {
        foreach (char c in json)
        {
            if (c is >= ' ' and <= '~')
            {
                builder.Append(c);
            }
            else
            {
                AppendUnicodeEscape(builder, c);
            }
        }
    }
}
