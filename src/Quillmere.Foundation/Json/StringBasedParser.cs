/*
 * Turns JSON text into a tree in one forward pass by recursive descent, without building a token
 * list first. Parse creates a parser, NextToken classifies what stands at _pos, and ParseByToken
 * hands over to the routine for that kind, which comes back through Nested for inner objects and
 * arrays. The routines share _pos, so each must leave it just past what it has read. An unfinished
 * object or array becomes null in its own place, while _failed ends the object and array loops and
 * makes the whole result null. Property names pass through a small cache whose array is borrowed
 * at construction and handed back when the parse ends.
 */
using System.Globalization;
using System.Text;

namespace Core.Serialization.SmallerJSON;

/// <summary>
/// One parse of compact JSON text into <see cref="ArrayDict"/> objects, lists, strings, longs, doubles, booleans
/// and nulls. It never throws: text that is not well formed gives null where the value cannot be completed.
/// </summary>
internal struct StringBasedParser
{
    /// <summary>Deeper nesting answers null: network input must not be able to overflow the stack.</summary>
    public const int MaxDepth = 256;

    private const int StringCacheSize = 20;

    // One spare cache array shared between parses; taken and returned atomically so concurrent parses never share one.
    private static StringCacheEntry[]? sPooledStringCache;

    private readonly string _chars;
    private readonly int _length;
    /// <summary>
    /// Index of the next unread character. It only moves forward, and a copy of this struct would
    /// advance its own, so the parse must stay on one instance.
    /// </summary>
    private int _pos;
    private StringCacheEntry[] _stringCache;
    /// <summary>
    /// Goes up on each cache hit or insert, so a lower number in an entry means it was used longer
    /// ago.
    /// </summary>
    private int _stringCacheCounter;
    /// <summary>
    /// Created at the first escape and then reused. One is enough because a string holds no nested
    /// values, and its text is copied out before the next string starts.
    /// </summary>
    private StringBuilder? _builder;
    private int _depth;
    private bool _failed;

    private StringBasedParser(string text)
    {
        _chars = text;
        _length = text.Length;
        _pos = 0;
        _stringCache = Interlocked.Exchange(ref sPooledStringCache, null) ?? new StringCacheEntry[StringCacheSize];
        _stringCacheCounter = 0;
        _builder = null;
        _depth = 0;
        _failed = false;
    }

    internal enum TOKEN
    {
        /// <summary>
        /// Stands both for the end of the text and for a character that starts no token.
        /// </summary>
        NONE,
        CURLY_OPEN,
        CURLY_CLOSE,
        SQUARED_OPEN,
        SQUARED_CLOSE,
        COLON,
        COMMA,
        STRING,
        NUMBER,
        TRUE,
        FALSE,
        NULL,
    }

    public static object? Parse(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var parser = new StringBasedParser(text);
        // The finally block hands the borrowed array back even if the parse is cut short by an
        // exception.
        try
        {
            object? value = parser.ParseByToken(parser.NextToken());

            // Text after the value is ignored.
            return parser._failed ? null : value;
        }
        finally
        {
            parser.ReturnCache();
        }
    }

    private void ReturnCache()
    {
        StringCacheEntry[] cache = _stringCache;
        // Clearing drops the references to the parsed text and sets the counters to 0. The next
        // parse counts from 0 again, so leftover high counters would make old entries look
        // recently used.
        Array.Clear(cache);
        // Stored only if the slot is empty; when another parse has already put an array back, this
        // one is left to the garbage collector.
        Interlocked.CompareExchange(ref sPooledStringCache, cache, null);
        _stringCache = null!;
    }

    private object? ParseByToken(TOKEN token)
    {
        switch (token)
        {
            case TOKEN.STRING:
                return ParseString(cached: false);
            case TOKEN.NUMBER:
                return ParseNumber();
            case TOKEN.CURLY_OPEN:
                return Nested(isObject: true);
            case TOKEN.SQUARED_OPEN:
                return Nested(isObject: false);
            case TOKEN.TRUE:
                return BoxedTrue;
            case TOKEN.FALSE:
                return BoxedFalse;
            // Covers the null literal as well as NONE, a comma, a colon or a closing bracket where
            // a value should be, so {"a":,"b":2} gives a null for "a" and then reads "b".
            default:
                return null;
        }
    }

    /// <summary>
    /// Boxed once and shared, so a boolean in the text costs no allocation.
    /// </summary>
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    private object? Nested(bool isObject)
    {
        // Depth counts the containers now open: the 256th level is still read and the 257th fails
        // the whole parse. The count isn't restored on failure, as nothing more is read then.
        if (++_depth > MaxDepth)
        {
            _failed = true;
            return null;
        }

        object? value = isObject ? ParseObject() : ParseArray();
        _depth--;
        return value;
    }

    private ArrayDict? ParseObject()
    {
        var map = new ArrayDict();
        _pos++; // the "{"
        while (!_failed)
        {
            TOKEN token = NextTokenSkippingCommas();
            if (token == TOKEN.NONE)
            {
                return null;
            }

            if (token == TOKEN.CURLY_CLOSE)
            {
                return map;
            }

            // Whatever stands here is taken as the name's opening quote.
            string name = ParseString(cached: true);
            if (NextToken() != TOKEN.COLON)
            {
                return null;
            }

            _pos++; // the ":"
            object? value = ParseByToken(NextToken());
            // Runs even when the value has just failed; the loop condition then ends the object.
            // Names aren't compared with earlier ones here.
            map.AddUnchecked(name, value);
        }

        return null;
    }

    private List<object?>? ParseArray()
    {
        var list = new List<object?>();
        _pos++; // the "["
        while (!_failed)
        {
            TOKEN token = NextTokenSkippingCommas();
            switch (token)
            {
                case TOKEN.NONE:
                    return null;
                case TOKEN.SQUARED_CLOSE:
                    return list;
                case TOKEN.COLON:
                    // A colon is never consumed by the tokenizer: in an element position it would stall the parse.
                    _failed = true;
                    return null;
                default:
                    list.Add(ParseByToken(token));
                    break;
            }
        }

        return null;
    }

    /// <summary>
    /// Commas only separate and are never required or counted: [1,,2], [1 2] and [1,2,] all give
    /// the same two elements.
    /// </summary>
    private TOKEN NextTokenSkippingCommas()
    {
        TOKEN token;
        do
        {
            token = NextToken();
        }
        while (token == TOKEN.COMMA);
        return token;
    }

    private string ParseString(bool cached)
    {
        // A word token such as true is consumed by NextToken, so in a name's place the position
        // may already be at the end.
        if (_pos < _length)
        {
            _pos++; // the opening quote
        }

        int start = _pos;
        while (_pos < _length)
        {
            char c = _chars[_pos];
            if (c == '"')
            {
                string plain = cached ? CachedString(start, _pos - start) : _chars.Substring(start, _pos - start);
                _pos++;
                return plain;
            }

            if (c == '\\')
            {
                return ParseEscapedString(start);
            }

            _pos++;
        }

        // The text ended before a closing quote, so what was read so far is the result. An
        // enclosing object or array then meets NONE and becomes null.
        return cached ? CachedString(start, _pos - start) : _chars.Substring(start, _pos - start);
    }

    private string ParseEscapedString(int start)
    {
        StringBuilder builder = _builder ??= new StringBuilder();
        builder.Clear();
        // Copies the plain run before the first backslash. _pos still points at that backslash, so
        // the loop handles it like any later one.
        builder.Append(_chars, start, _pos - start);
        while (_pos < _length)
        {
            char c = _chars[_pos++];
            if (c == '"')
            {
                return builder.ToString();
            }

            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }

            if (_pos >= _length)
            {
                break;
            }

            char escaped = _chars[_pos++];
            switch (escaped)
            {
                case '"':
                case '/':
                case '\\':
                    builder.Append(escaped);
                    break;
                case 'b':
                    builder.Append('\b');
                    break;
                case 'f':
                    builder.Append('\f');
                    break;
                case 'n':
                    builder.Append('\n');
                    break;
                case 'r':
                    builder.Append('\r');
                    break;
                case 't':
                    builder.Append('\t');
                    break;
                case 'u':
                    // With fewer than four characters left the escape can't be read; the rest is
                    // skipped and the text so far is returned.
                    if (_length - _pos < 4)
                    {
                        _pos = _length;
                        return builder.ToString();
                    }

                    int code = 0;
                    for (int i = 0; i < 4; i++)
                    {
                        // Each digit shifts the earlier ones left by four bits: 0041 runs 0, 0, 4,
                        // 65, which is "A". A character outside the basic plane arrives as two
                        // escapes, each adding one UTF-16 unit.
                        code = (code << 4) | HexValue(_chars[_pos++]);
                    }

                    builder.Append((char)code);
                    break;
                default:
                    // Unknown escapes are dropped.
                    break;
            }
        }

        return builder.ToString();
    }

    /// <summary>
    /// Other characters count as 0, so a malformed escape still yields a character and uses up its
    /// four places.
    /// </summary>
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => 0,
    };

    /// <summary>
    /// Finds the name by content, so repeated names in a list of similar objects share one string.
    /// On a miss the least recently used entry is replaced; unused entries have counter 0 and are
    /// therefore filled first.
    /// </summary>
    private string CachedString(int start, int length)
    {
        ReadOnlySpan<char> key = _chars.AsSpan(start, length);
        StringCacheEntry[] cache = _stringCache;
        int oldest = 0;
        for (int i = 0; i < cache.Length; i++)
        {
            ref StringCacheEntry entry = ref cache[i];
            // Lengths are compared first, which skips most mismatches cheaply and keeps the slice
            // within the stored name.
            if (entry.result is not null && entry.length == length && key.SequenceEqual(entry.buffer.AsSpan(entry.start, length)))
            {
                entry.counter = ++_stringCacheCounter;
                return entry.result;
            }

            if (entry.counter < cache[oldest].counter)
            {
                oldest = i;
            }
        }

        string text = key.ToString();
        cache[oldest] = new StringCacheEntry
        {
            buffer = _chars,
            start = start,
            length = length,
            result = text,
            counter = ++_stringCacheCounter,
        };
        return text;
    }

    /// <summary>
    /// Relies on NextToken having seen a minus or a digit at _pos. Digits alone give a long and
    /// anything else a double, so 5 and 5.0 come back as different types.
    /// </summary>
    private object? ParseNumber()
    {
        bool negative = false;
        if (_chars[_pos] == '-')
        {
            negative = true;
            _pos++;
        }

        int start = _pos;
        bool floating = false;
        while (_pos < _length)
        {
            char c = _chars[_pos];
            if (c is >= '0' and <= '9')
            {
                _pos++;
            }
            else if (c is '+' or '-' or '.' or 'e' or 'E')
            {
                floating = true;
                _pos++;
            }
            else
            {
                break;
            }
        }

        if (_pos == start)
        {
            // A minus sign that starts no number.
            _failed = true;
            return null;
        }

        if (floating)
        {
            // The scan accepts these characters in any order and leaves the checking to TryParse;
            // 1.2.3 is consumed whole and becomes 0. The invariant culture keeps "." as the
            // decimal point on every machine.
            if (!double.TryParse(_chars.AsSpan(start, _pos - start), NumberStyles.Any, CultureInfo.InvariantCulture, out double d))
            {
                d = 0;
            }

            return negative ? -d : d;
        }

        long value = 0;
        for (int i = start; i < _pos; i++)
        {
            // Too many digits wrap around instead of throwing. The lowest long still comes out
            // right: 9223372036854775808 wraps to long.MinValue, and negating that leaves it
            // unchanged.
            value = unchecked((value * 10) + (_chars[i] - '0'));
        }

        return negative ? unchecked(-value) : value;
    }

    /// <summary>
    /// Closing brackets, commas and the three words are consumed here. Opening brackets, quotes,
    /// colons and numbers are left in place for the caller to step over or read, so a caller that
    /// ignores one of them makes no progress.
    /// </summary>
    private TOKEN NextToken()
    {
        while (_pos < _length && _chars[_pos] is ' ' or '\t' or '\n' or '\r')
        {
            _pos++;
        }

        if (_pos >= _length)
        {
            return TOKEN.NONE;
        }

        char c = _chars[_pos];
        switch (c)
        {
            case '"':
                return TOKEN.STRING;
            case '{':
                return TOKEN.CURLY_OPEN;
            case '[':
                return TOKEN.SQUARED_OPEN;
            case ':':
                return TOKEN.COLON;
            case '}':
                _pos++;
                return TOKEN.CURLY_CLOSE;
            case ']':
                _pos++;
                return TOKEN.SQUARED_CLOSE;
            case ',':
                _pos++;
                return TOKEN.COMMA;
            case '-':
            case >= '0' and <= '9':
                return TOKEN.NUMBER;
        }

        if (Word("false"))
        {
            return TOKEN.FALSE;
        }

        if (Word("true"))
        {
            return TOKEN.TRUE;
        }

        return Word("null") ? TOKEN.NULL : TOKEN.NONE;
    }

    /// <summary>
    /// Matches the exact lowercase word and moves past it only on success. What follows the word
    /// isn't checked, so [true1] reads as true and then 1.
    /// </summary>
    private bool Word(string word)
    {
        if (_length - _pos < word.Length || !_chars.AsSpan(_pos, word.Length).SequenceEqual(word))
        {
            return false;
        }

        _pos += word.Length;
        return true;
    }

    private struct StringCacheEntry
    {
        /// <summary>
        /// The text the name was found in; with start and length it lets a lookup compare
        /// characters without creating a string.
        /// </summary>
        public string buffer;
        public int start;
        public int length;
        public string? result;
        public int counter;
    }
}
