/*
 * Turns a filter text into nested delegates once, when it is parsed, so that testing a message
 * only runs them and never reads the text again. The nested parser descends by precedence, from
 * "or" through "and" and negation to a single comparison, and its methods share one cursor into
 * the text. Each comparison becomes a delegate that first resolves its path in the message, then
 * compares what it found with the parsed value. Syntax errors therefore surface while parsing, and
 * a field of the wrong kind only makes its comparison false.
 */
using System.Globalization;
using System.Text;

namespace Quillmere.Integrations.PubSub;

/// <summary>
/// A subscription's filter expression: which messages a client delivers. It compares fields of a message object,
/// named by a dotted path ("context", "meta.kind"), with a quoted text or a number: <c>==</c>, <c>!=</c>, <c>&lt;</c>,
/// <c>&lt;=</c>, <c>&gt;</c>, <c>&gt;=</c>, <c>LIKE</c> (a text with <c>*</c> for any run of characters, letter case
/// aside) and <c>CONTAINS</c> (a part of a text, or an element of a list); comparisons combine with <c>&amp;&amp;</c>,
/// <c>||</c>, <c>!</c> and parentheses. A comparison whose field is missing, or of another kind than its value, is
/// false, so a message that is not an object passes only through a negation. Anything else is refused when the
/// expression is set, with a <see cref="FormatException"/> that says where and why; an empty expression lets every
/// message through.
/// </summary>
public sealed class PubSubFilter
{
    public static readonly PubSubFilter All = new("", _ => true);

    private readonly Func<object?, bool> _matches;

    private PubSubFilter(string expression, Func<object?, bool> matches)
    {
        Expression = expression;
        _matches = matches;
    }

    public string Expression { get; }

    public static PubSubFilter Parse(string? expression)
    {
        // A text of nothing but spaces also gives the shared instance, whose Expression is "" and
        // not the text passed in.
        if (string.IsNullOrWhiteSpace(expression))
        {
            return All;
        }

        var parser = new Parser(expression);
        return new PubSubFilter(expression, parser.ParseWhole());
    }

    public bool Matches(object? message) => _matches(message);

    private enum Op
    {
        Equal,
        NotEqual,
        Less,
        LessOrEqual,
        Greater,
        GreaterOrEqual,
        Like,
        Contains,
    }

    private sealed class Parser(string text)
    {
        /// <summary>
        /// Index of the next unread character. It stays between 0 and text.Length, which the bounds
        /// tests and substring comparisons below rely on.
        /// </summary>
        private int _at;

        public Func<object?, bool> ParseWhole()
        {
            var result = ParseOr();
            SkipSpaces();
            // ParseOr stops at the first thing it cannot join on, so leftovers must be refused
            // here: "a == 1 b" fails at position 7 instead of passing as "a == 1".
            if (_at < text.Length)
            {
                throw Refuse("unexpected \"" + text[_at] + "\"");
            }

            return result;
        }

        private Func<object?, bool> ParseOr()
        {
            var left = ParseAnd();
            while (Take("||"))
            {
                // The delegate needs its own copy: had it captured left, which is reassigned to
                // that very delegate, it would call itself without end.
                var l = left;
                var r = ParseAnd();
                left = m => l(m) || r(m);
            }

            return left;
        }

        /// <summary>
        /// Called for each side of "||", so "&amp;&amp;" binds tighter: "a == 1 || b == 2
        /// &amp;&amp; c == 3" groups the last two comparisons.
        /// </summary>
        private Func<object?, bool> ParseAnd()
        {
            var left = ParseUnary();
            while (Take("&&"))
            {
                var l = left;
                var r = ParseUnary();
                left = m => l(m) && r(m);
            }

            return left;
        }

        private Func<object?, bool> ParseUnary()
        {
            SkipSpaces();
            // Negation covers just the next unary term: "!a == 1 && b == 2" negates the first
            // comparison only, and parentheses widen it. A "!" directly before "=" is not taken as
            // a negation.
            if (Peek('!') && !PeekAt(1, '='))
            {
                _at++;
                var inner = ParseUnary();
                return m => !inner(m);
            }

            if (Take("("))
            {
                var inner = ParseOr();
                if (!Take(")"))
                {
                    throw Refuse("a \")\" is missing");
                }

                return inner;
            }

            return ParseComparison();
        }

        private Func<object?, bool> ParseComparison()
        {
            var path = ParsePath();
            var op = ParseOperator();
            var value = ParseValue();
            // Refused while parsing, because Compare treats a value that is not a string as a
            // number and has no LIKE for numbers.
            if (op is Op.Like && value is not string)
            {
                throw Refuse("LIKE takes a quoted text");
            }

            return message => Compare(Resolve(message, path), op, value);
        }

        private List<string> ParsePath()
        {
            var path = new List<string>();
            while (true)
            {
                // Spaces are skipped before a name but not before a dot, so "meta. kind" is read
                // as a path while "meta .kind" is refused at the operator.
                SkipSpaces();
                var start = _at;
                while (_at < text.Length && (char.IsAsciiLetterOrDigit(text[_at]) || text[_at] is '_' or '-'))
                {
                    _at++;
                }

                if (_at == start)
                {
                    throw Refuse(_at < text.Length ? "a field name was expected, not \"" + text[_at] + "\"" : "a field name was expected");
                }

                path.Add(text[start.._at]);
                if (!Peek('.'))
                {
                    return path;
                }

                _at++;
            }
        }

        private Op ParseOperator()
        {
            SkipSpaces();
            // The two-character tokens come before their prefixes; with "<" tried first, "<="
            // would leave a "=" that ParseValue refuses.
            foreach (var (token, op) in new[]
            {
                ("==", Op.Equal), ("!=", Op.NotEqual), ("<=", Op.LessOrEqual), (">=", Op.GreaterOrEqual), ("<", Op.Less), (">", Op.Greater),
            })
            {
                if (Take(token))
                {
                    return op;
                }
            }

            foreach (var (word, op) in new[] { ("LIKE", Op.Like), ("CONTAINS", Op.Contains) })
            {
                // The word must not run on into a letter or digit: LIKE'x' is accepted, LIKELY is
                // not.
                if (string.Compare(text, _at, word, 0, word.Length, StringComparison.OrdinalIgnoreCase) == 0
                    && (_at + word.Length == text.Length || !char.IsAsciiLetterOrDigit(text[_at + word.Length])))
                {
                    _at += word.Length;
                    return op;
                }
            }

            throw Refuse("a comparison (==, !=, <, <=, >, >=, LIKE, CONTAINS) was expected");
        }

        /// <summary>
        /// Returns either a string or a double, and Compare casts on that promise.
        /// </summary>
        private object ParseValue()
        {
            SkipSpaces();
            if (_at < text.Length && text[_at] is '\'' or '"')
            {
                var quote = text[_at++];
                var value = new StringBuilder();
                while (_at < text.Length && text[_at] != quote)
                {
                    // A backslash is dropped and the character after it kept as it stands, so
                    // 'it\'s' gives it's, and \n gives the letter n.
                    if (text[_at] == '\\' && _at + 1 < text.Length)
                    {
                        _at++;
                    }

                    value.Append(text[_at++]);
                }

                if (_at >= text.Length)
                {
                    throw Refuse("a quoted text is not closed");
                }

                _at++;
                return value.ToString();
            }

            var start = _at;
            // Gathers loosely and lets TryParse judge: "1-2" and "1.2.3" are refused here.
            // Exponents are not read, so "1e3" yields 1 and the rest is refused later.
            while (_at < text.Length && (char.IsAsciiDigit(text[_at]) || text[_at] is '-' or '.'))
            {
                _at++;
            }

            if (_at > start && double.TryParse(text.AsSpan(start, _at - start), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number))
            {
                return number;
            }

            // Back to the start of the value, so that the error's position points at it and not
            // behind it.
            _at = start;
            throw Refuse("a quoted text or a number was expected");
        }

        private static object? Resolve(object? message, List<string> path)
        {
            var current = message;
            foreach (var name in path)
            {
                if (current is not IReadOnlyDictionary<string, object?> fields || !fields.TryGetValue(name, out current))
                {
                    return Missing.Value;
                }
            }

            return current;
        }

        private static bool Compare(object? field, Op op, object value)
        {
            // This holds for != too: without a field a, "a != 'x'" is false, whereas "!(a == 'x')"
            // is true.
            if (field is Missing)
            {
                return false;
            }

            if (op is Op.Contains)
            {
                // Text is searched with letter case respected. List elements go through the
                // equality rules below, so a number matches only numeric elements.
                return field switch
                {
                    string text when value is string part => text.Contains(part, StringComparison.Ordinal),
                    IEnumerable<object?> list => list.Any(element => Compare(element, Op.Equal, value)),
                    _ => false,
                };
            }

            if (value is string expected)
            {
                if (field is not string actual)
                {
                    return false;
                }

                // Orders by character code, not by numeric value or culture: "10" comes before
                // "9", and "Z" before "a".
                var order = string.CompareOrdinal(actual, expected);
                return op switch
                {
                    Op.Like => Like(actual, expected),
                    _ => Ordered(order, op),
                };
            }

            double? number = field switch
            {
                long whole => whole,
                int whole => whole,
                double real => real,
                _ => null,
            };
            return number is { } n && Ordered(n.CompareTo((double)value), op);
        }

        private static bool Ordered(int order, Op op) => op switch
        {
            Op.Equal => order == 0,
            Op.NotEqual => order != 0,
            Op.Less => order < 0,
            Op.LessOrEqual => order <= 0,
            Op.Greater => order > 0,
            Op.GreaterOrEqual => order >= 0,
            _ => false,
        };

        /// <summary>"*" matches any run of characters; every other character itself, letter case aside.</summary>
        private static bool Like(string text, string pattern)
        {
            // The first part must start the text, the last must end it, and those between must
            // follow in order. "he*o*ld" on "hello world" finds "o" at 4, moves to 5, then checks
            // the ending. Taking the earliest find leaves the most room for later parts.
            var parts = pattern.Split('*');
            if (parts.Length == 1)
            {
                return string.Equals(text, pattern, StringComparison.OrdinalIgnoreCase);
            }

            if (!text.StartsWith(parts[0], StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            var at = parts[0].Length;
            for (var i = 1; i < parts.Length - 1; i++)
            {
                var found = text.IndexOf(parts[i], at, StringComparison.OrdinalIgnoreCase);
                if (found < 0)
                {
                    return false;
                }

                at = found + parts[i].Length;
            }

            var last = parts[^1];
            // The length test keeps the ending from reusing characters already matched: "aba"
            // starts with "ab" and ends with "ba", yet fails "ab*ba" because only one character is
            // left.
            return text.Length - at >= last.Length && text.EndsWith(last, StringComparison.OrdinalIgnoreCase);
        }

        private void SkipSpaces()
        {
            while (_at < text.Length && char.IsWhiteSpace(text[_at]))
            {
                _at++;
            }
        }

        private bool Peek(char c) => _at < text.Length && text[_at] == c;

        private bool PeekAt(int offset, char c) => _at + offset < text.Length && text[_at + offset] == c;

        /// <summary>
        /// Skips spaces even when the token is absent, but moves past the token only on a match, so
        /// callers can try alternatives in turn.
        /// </summary>
        private bool Take(string token)
        {
            SkipSpaces();
            if (string.CompareOrdinal(text, _at, token, 0, token.Length) != 0)
            {
                return false;
            }

            _at += token.Length;
            return true;
        }

        /// <summary>
        /// Builds the exception for the caller to throw. The position is the cursor's, counted from
        /// zero, so the cursor must be where the error should point before this is called.
        /// </summary>
        private FormatException Refuse(string reason) =>
            new("The filter expression \"" + text + "\" cannot be applied: " + reason + " at position " + _at.ToString(CultureInfo.InvariantCulture) + ".");
    }

    /// <summary>A field the message does not have.</summary>
    private sealed class Missing
    {
        public static readonly Missing Value = new();
    }
}
