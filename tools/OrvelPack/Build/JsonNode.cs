/*
 * Turns JSON text into a tree of JsonNode values in one pass, keeping a line number on each node.
 * Parse creates a Parser, which shares one position and one line counter among its methods: Value
 * looks at the next character and hands over to Obj, Arr, Str, Num or Word, and Obj and Arr call
 * Value again for what they contain. The first mistake throws a JsonSyntaxException, so a caller
 * gets a whole tree or nothing. Numbers stay as text until a reader asks for a double or a long.
 */
using System.Globalization;
using System.Text;

namespace OrvelPack;

/// <summary>
/// Null is the zero value, so a node whose Kind is not set counts as JSON null.
/// </summary>
internal enum JsonKind { Null, Bool, Number, String, Array, Object }

/// <summary>A parsed JSON value that remembers the line it starts on, so content errors can point at it.</summary>
internal sealed class JsonNode
{
    public JsonKind Kind;
    public int Line;
    public bool Bool;
    public string Text = ""; // string value, or the number as written
    /// <summary>
    /// Filled for arrays only, in source order; other kinds leave it empty, so looping over it
    /// needs no null check.
    /// </summary>
    public List<JsonNode> Items = new();
    /// <summary>
    /// Filled for objects only, in source order. The parser rejects a repeated key, so a lookup has
    /// at most one match.
    /// </summary>
    public List<(string Key, JsonNode Value)> Members = new();

    /// <summary>
    /// Converted on each call from the text as written. Check Kind first: a node that is neither a
    /// number nor a string has empty Text, which makes double.Parse throw.
    /// </summary>
    public double Number => double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts digits with an optional leading sign, so "-7" succeeds while "7.0", "7e2" and values
    /// outside the range of long return false. It doesn't look at Kind: a string node holding "7"
    /// succeeds too.
    /// </summary>
    public bool TryInteger(out long v) => long.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Returns C# null when the key is absent, but a node of kind Null when the file says null, so
    /// callers can tell the two apart. On a node that is not an object it finds nothing and returns
    /// null.
    /// </summary>
    public JsonNode? this[string key]
    {
        get
        {
            foreach (var (k, v) in Members) if (k == key) return v;
            return null;
        }
    }

    public string Describe() => Kind switch
    {
        JsonKind.String => $"\"{Text}\"",
        JsonKind.Number => Text,
        JsonKind.Bool => Bool ? "true" : "false",
        JsonKind.Array => "an array",
        JsonKind.Object => "an object",
        _ => "null",
    };

    // ---- parser -----------------------------------------------------------------------------

    /// <summary>Parses strict JSON (a leading byte-order mark is allowed). Throws <see cref="JsonSyntaxException"/>.</summary>
    public static JsonNode Parse(string text)
    {
        var p = new Parser(text);
        p.SkipWs();
        var v = p.Value(0);
        p.SkipWs();
        // Without this check "1 2" would parse as 1 and the rest would be silently dropped.
        if (!p.End) throw p.Error("unexpected text after the JSON value");
        return v;
    }

    private sealed class Parser(string s)
    {
        private int _pos = s.Length > 0 && s[0] == '\uFEFF' ? 1 : 0;
        private int _line = 1;

        /// <summary>
        /// Must be tested before each read of s[_pos], which would otherwise throw an index error
        /// in place of a syntax error.
        /// </summary>
        public bool End => _pos >= s.Length;

        public JsonSyntaxException Error(string msg) => new(_line, msg);

        /// <summary>
        /// The one place that advances _line. That is enough because strings refuse raw line breaks
        /// and no other token can contain one. For "\r\n" only the '\n' counts.
        /// </summary>
        public void SkipWs()
        {
            while (_pos < s.Length)
            {
                char c = s[_pos];
                if (c == '\n') { _line++; _pos++; }
                else if (c is ' ' or '\t' or '\r') _pos++;
                else break;
            }
        }

        public JsonNode Value(int depth)
        {
            // Limits recursion so that deep nesting gives a syntax error and not a stack overflow.
            // The outermost value has depth 0, so 129 nested arrays pass and a 130th fails.
            if (depth > 128) throw Error("JSON nested too deeply");
            if (End) throw Error("unexpected end of the file");
            // Taken before the contents are parsed, since these may move _line on; an object thus
            // reports the line of its opening brace.
            int line = _line;
            char c = s[_pos];
            switch (c)
            {
                case '{': return Obj(depth, line);
                case '[': return Arr(depth, line);
                case '"': return new JsonNode { Kind = JsonKind.String, Text = Str(), Line = line };
                case 't': Word("true"); return new JsonNode { Kind = JsonKind.Bool, Bool = true, Line = line };
                case 'f': Word("false"); return new JsonNode { Kind = JsonKind.Bool, Bool = false, Line = line };
                case 'n': Word("null"); return new JsonNode { Kind = JsonKind.Null, Line = line };
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) return Num(line);
                    throw Error($"unexpected character '{c}'");
            }
        }

        private void Word(string w)
        {
            // Near the end of the text fewer characters are compared, so "tru" differs from "true"
            // and fails without reading past the end.
            if (string.CompareOrdinal(s, _pos, w, 0, w.Length) != 0) throw Error($"expected '{w}'");
            _pos += w.Length;
        }

        private JsonNode Num(int line)
        {
            int start = _pos;
            if (s[_pos] == '-') _pos++;
            if (End || !char.IsAsciiDigit(s[_pos])) throw Error("bad number");
            // A leading zero ends the integer part: "012" yields 0, and the caller then fails on
            // the '1' that follows.
            if (s[_pos] == '0') _pos++;
            else while (!End && char.IsAsciiDigit(s[_pos])) _pos++;
            if (!End && s[_pos] == '.')
            {
                _pos++;
                if (End || !char.IsAsciiDigit(s[_pos])) throw Error("bad number");
                while (!End && char.IsAsciiDigit(s[_pos])) _pos++;
            }
            if (!End && s[_pos] is 'e' or 'E')
            {
                _pos++;
                if (!End && s[_pos] is '+' or '-') _pos++;
                if (End || !char.IsAsciiDigit(s[_pos])) throw Error("bad number");
                while (!End && char.IsAsciiDigit(s[_pos])) _pos++;
            }
            return new JsonNode { Kind = JsonKind.Number, Text = s[start.._pos], Line = line };
        }

        private string Str()
        {
            _pos++; // opening quote
            var sb = new StringBuilder();
            while (true)
            {
                if (End) throw Error("unterminated string");
                char c = s[_pos++];
                if (c == '"') return sb.ToString();
                // A raw tab or line break is refused here; it has to be written as an escape.
                if (c == '\n' || c < ' ') throw Error("control character in a string");
                if (c != '\\') { sb.Append(c); continue; }
                if (End) throw Error("unterminated string");
                char e = s[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (_pos + 4 > s.Length || !int.TryParse(s.AsSpan(_pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
                            throw Error("bad \\u escape");
                        // Each escape adds one UTF-16 unit, so a character beyond U+FFFF takes two
                        // escapes in a row.
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default: throw Error($"bad escape '\\{e}'");
                }
            }
        }

        private JsonNode Arr(int depth, int line)
        {
            var n = new JsonNode { Kind = JsonKind.Array, Line = line };
            _pos++;
            SkipWs();
            // An empty array is accepted only here. After a comma the loop demands a value, so
            // "[1,]" fails on the ']'.
            if (!End && s[_pos] == ']') { _pos++; return n; }
            while (true)
            {
                SkipWs();
                n.Items.Add(Value(depth + 1));
                SkipWs();
                if (End) throw Error("unterminated array");
                char c = s[_pos++];
                if (c == ']') return n;
                if (c != ',') throw Error("expected ',' or ']'");
            }
        }

        private JsonNode Obj(int depth, int line)
        {
            var n = new JsonNode { Kind = JsonKind.Object, Line = line };
            _pos++;
            SkipWs();
            if (!End && s[_pos] == '}') { _pos++; return n; }
            while (true)
            {
                SkipWs();
                if (End || s[_pos] != '"') throw Error("expected a member name in quotes");
                int keyLine = _line;
                var key = Str();
                foreach (var (k, _) in n.Members)
                    if (k == key) throw new JsonSyntaxException(keyLine, $"member \"{key}\" appears twice");
                SkipWs();
                if (End || s[_pos] != ':') throw Error("expected ':'");
                _pos++;
                SkipWs();
                n.Members.Add((key, Value(depth + 1)));
                SkipWs();
                if (End) throw Error("unterminated object");
                char c = s[_pos++];
                if (c == '}') return n;
                if (c != ',') throw Error("expected ',' or '}'");
            }
        }
    }
}

/// <summary>
/// The line is not part of Message, and the file is not known here; whoever reports the error has
/// to add both.
/// </summary>
internal sealed class JsonSyntaxException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
