/*
 * Reads an FBX file, binary or ASCII, into one kind of FbxNode tree under a nameless root. Parse
 * chooses the path by the file's first bytes. The binary path recurses through ReadNode, passing
 * one reader, one budget of unpacked array bytes and one record count by reference. The ASCII path
 * recurses through ParseList over a Lexer that holds a single current token. Both cap nesting and
 * record count, and report damage they detect as ImportException.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Miravex.Platform.Importer;

/// <summary>One record of an FBX file: a name, its values and its child records.</summary>
internal sealed class FbxNode
{
    public readonly string Name;
    /// <summary>
    /// Boxed values whose types depend on the source: binary files give short, bool, int, long,
    /// float, double, string, byte[] and number arrays, ASCII files only string, long, double and
    /// double[]. The accessors below even out these differences.
    /// </summary>
    public readonly List<object> Props = new();
    public readonly List<FbxNode> Children = new();

    public FbxNode(string name) { Name = name; }

    /// <summary>
    /// Looks at direct children only and returns the first with exactly this name, or null.
    /// </summary>
    public FbxNode? Child(string name) => Children.FirstOrDefault(c => c.Name == name);
    public IEnumerable<FbxNode> ChildrenNamed(string name) => Children.Where(c => c.Name == name);

    /// <summary>
    /// Null both when the value is missing and when it is not text.
    /// </summary>
    public string? String(int i) => i < Props.Count ? Props[i] as string : null;

    /// <summary>
    /// Accepts the number types of both file forms; a double loses its fraction (2.9 gives 2), and
    /// a missing or non-numeric value gives 0.
    /// </summary>
    public long Long(int i) => i < Props.Count ? Props[i] switch
    {
        long l => l, int n => n, short s => s, double d => (long)d, float f => (long)f, bool b => b ? 1 : 0, _ => 0,
    } : 0;

    /// <summary>
    /// Unlike Long, this gives 0 for a bool.
    /// </summary>
    public double Double(int i) => i < Props.Count ? Props[i] switch
    {
        double d => d, float f => f, long l => l, int n => n, short s => s, _ => 0,
    } : 0;

    /// <summary>All numbers of the record as one array: a binary array value, an ASCII "*N { a: ... }" block, or loose values.</summary>
    public double[] Doubles()
    {
        foreach (var p in Props)
        {
            switch (p)
            {
                // The stored array itself is returned, so writing to it changes the record; the
                // other array types are converted into a new one.
                case double[] d: return d;
                case float[] f: return Array.ConvertAll(f, x => (double)x);
                case int[] i: return Array.ConvertAll(i, x => (double)x);
                case long[] l: return Array.ConvertAll(l, x => (double)x);
            }
        }
        // Without an array value the single numbers are gathered in order, skipping text and
        // flags. This is how the "a: 1,2,3" record inside an ASCII array block is read.
        var list = new List<double>();
        foreach (var p in Props)
            if (p is double or float or long or int or short) list.Add(Convert.ToDouble(p, CultureInfo.InvariantCulture));
        return list.ToArray();
    }

    /// <summary>
    /// Takes the first int, long or double array, or else whatever Doubles finds. Fractions are cut
    /// off and values clamped, so 3000000000 gives 2147483647. An int[] is returned without
    /// copying.
    /// </summary>
    public int[] Ints()
    {
        foreach (var p in Props)
        {
            switch (p)
            {
                case int[] i: return i;
                case long[] l: return Array.ConvertAll(l, x => (int)Math.Clamp(x, int.MinValue, int.MaxValue));
                case double[] d: return Array.ConvertAll(d, x => (int)Math.Clamp(x, int.MinValue, int.MaxValue));
            }
        }
        return Array.ConvertAll(Doubles(), x => (int)Math.Clamp(x, int.MinValue, int.MaxValue));
    }
}

/// <summary>Reads FBX files, binary (7.x) and ASCII, into a record tree; every length and offset is checked.</summary>
internal static class FbxParser
{
    private static readonly byte[] BinaryMagic = Encoding.ASCII.GetBytes("Kaydara FBX Binary  \0");

    /// <summary>
    /// 27 bytes cover the 21-byte magic, two further bytes and the four-byte version at offset 23,
    /// so ParseBinary can read the version of a file accepted here.
    /// </summary>
    public static bool IsBinary(byte[] data) => data.Length >= 27 && data.AsSpan(0, 21).SequenceEqual(BinaryMagic);

    public static FbxNode Parse(ImportContext ctx, byte[] data)
    {
        return IsBinary(data) ? ParseBinary(ctx, data) : ParseAscii(ctx, data);
    }

    // ---- binary ----

    private static FbxNode ParseBinary(ImportContext ctx, byte[] data)
    {
        var r = new ByteReader(data);
        r.Seek(23);
        uint version = r.U32();
        if (version < 7000 || version >= 8000) throw new ImportException($"FBX version {version} is not supported (7.x only).");
        // From 7500 on, the three numbers in a record header are 64 bits wide instead of 32.
        bool wide = version >= 7500;
        var root = new FbxNode("");
        // One allowance for the whole file: it shrinks with each array read at any depth, so many
        // moderate arrays are stopped as well as one huge array.
        long budget = ctx.Limits.MaxArchiveBytes;
        int count = 0;
        while (r.Remaining > 0)
        {
            var n = ReadNode(ctx, ref r, wide, 0, ref budget, ref count);
            if (n == null) break;
            root.Children.Add(n);
        }
        return root;
    }

    /// <summary>The next record; null at the closing null record or a tolerated footer.</summary>
    private static FbxNode? ReadNode(ImportContext ctx, ref ByteReader r, bool wide, int depth, ref long budget, ref int count)
    {
        // Each level is a recursive call, so the cap keeps a crafted or damaged file from
        // exhausting the stack.
        if (depth > 64) throw new ImportException("FBX records nest too deeply.");
        // Three numbers and one name-length byte: 3 * 8 + 1 = 25 or 3 * 4 + 1 = 13.
        int headerSize = wide ? 25 : 13;
        if (r.Remaining < headerSize) return null; // tolerated footer
        long start = r.Position;
        // An absolute position in the file, not a length.
        ulong end = wide ? r.U64() : r.U32();
        ulong numProps = wide ? r.U64() : r.U32();
        ulong propLen = wide ? r.U64() : r.U32();
        int nameLen = r.U8();
        if (end == 0 && numProps == 0 && propLen == 0 && nameLen == 0) return null;
        if (end <= (ulong)start || end > (ulong)r.Length) throw new ImportException($"An FBX record ends outside the file (at byte {start}).");
        // A value takes at least its type byte, so there can be no more values than value bytes;
        // this also bounds the loop below.
        if (propLen > end - (ulong)r.Position || numProps > propLen) throw new ImportException($"An FBX record's values do not fit in it (at byte {start}).");
        if (++count > 5_000_000) throw new ImportException("The FBX file holds too many records.");
        var node = new FbxNode(Encoding.UTF8.GetString(r.Bytes(nameLen)));
        long propsEnd = r.Position + (long)propLen;
        for (ulong i = 0; i < numProps; i++) node.Props.Add(ReadProp(ctx, ref r, ref budget));
        // The values must use up exactly the declared bytes; otherwise the child records would be
        // read from the wrong place.
        if (r.Position != propsEnd) throw new ImportException($"An FBX record's values have the wrong length (at byte {start}).");
        while ((ulong)r.Position < end)
        {
            // Exactly one header's worth of bytes left is taken as the record that closes the
            // child list, and skipped unread.
            if (end - (ulong)r.Position == (ulong)headerSize) { r.Seek((long)end); break; } // closing null record
            var c = ReadNode(ctx, ref r, wide, depth + 1, ref budget, ref count);
            if (c == null) break;
            node.Children.Add(c);
        }
        // Continues at the declared end even when the child loop stopped early, so the next
        // sibling is read from the right place.
        r.Seek((long)end);
        return node;
    }

    private static object ReadProp(ImportContext ctx, ref ByteReader r, ref long budget)
    {
        char type = (char)r.U8();
        switch (type)
        {
            case 'Y': return r.I16();
            case 'C': return r.U8() != 0;
            case 'I': return r.I32();
            case 'F': return r.F32();
            case 'D': return r.F64();
            case 'L': return r.I64();
            case 'S':
            {
                uint len = r.U32();
                // Compared while still unsigned, before the cast to int, so a huge length cannot
                // turn negative.
                if (len > r.Remaining) throw new ImportException("An FBX string runs past the end of the file.");
                return Encoding.UTF8.GetString(r.Bytes((int)len));
            }
            case 'R':
            {
                uint len = r.U32();
                if (len > r.Remaining) throw new ImportException("An FBX data block runs past the end of the file.");
                return r.Bytes((int)len).ToArray();
            }
            // Lower-case letters mark arrays, which share one layout: element count, encoding,
            // stored size, then the data.
            case 'f': case 'd': case 'l': case 'i': case 'b': case 'c':
                return ReadArray(ctx, ref r, type, ref budget);
            default:
                throw new ImportException($"Unknown FBX value type '{type}'.");
        }
    }

    private static object ReadArray(ImportContext ctx, ref ByteReader r, char type, ref long budget)
    {
        uint length = r.U32();
        uint encoding = r.U32();
        uint compressed = r.U32();
        int elem = type switch { 'd' or 'l' => 8, 'f' or 'i' => 4, _ => 1 };
        if (length > ctx.Limits.MaxArrayElements) throw new ImportException($"An FBX array is too long ({length}).");
        long bytes = (long)length * elem;
        if (compressed > r.Remaining) throw new ImportException("An FBX array runs past the end of the file.");
        // Charged by unpacked size and before allocation: 1000 doubles cost 8000 however small
        // they are stored.
        budget -= bytes;
        if (budget < 0) throw new ImportException("The FBX file unpacks to too much data.");
        var raw = r.Bytes((int)compressed);
        byte[] plain;
        if (encoding == 0)
        {
            // Stored plainly, the two sizes must agree: three floats need exactly 12 bytes.
            if (compressed != bytes) throw new ImportException("An FBX array's size does not match its length.");
            plain = raw.ToArray();
        }
        else if (encoding == 1)
        {
            // Sized from the declared length, which was checked above; unpacking stops when it is
            // full, however much more the stream would yield.
            plain = new byte[bytes];
            try
            {
                using var z = new ZLibStream(new MemoryStream(raw.ToArray()), CompressionMode.Decompress);
                int got = 0;
                // Read may return less than asked for, so it is repeated until the array is full
                // or 0 signals the end of the stream.
                while (got < plain.Length)
                {
                    int n = z.Read(plain, got, plain.Length - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got != plain.Length) throw new ImportException("An FBX array unpacks to less data than it declares.");
            }
            catch (InvalidDataException ex) { throw new ImportException("An FBX array is damaged: " + ex.Message); }
        }
        else throw new ImportException($"Unknown FBX array encoding {encoding}.");

        switch (type)
        {
            // The bytes are copied unchanged, so the file's little-endian numbers come out right
            // on a little-endian machine.
            case 'd': { var a = new double[length]; Buffer.BlockCopy(plain, 0, a, 0, plain.Length); return a; }
            case 'f': { var a = new float[length]; Buffer.BlockCopy(plain, 0, a, 0, plain.Length); return a; }
            case 'l': { var a = new long[length]; Buffer.BlockCopy(plain, 0, a, 0, plain.Length); return a; }
            case 'i': { var a = new int[length]; Buffer.BlockCopy(plain, 0, a, 0, plain.Length); return a; }
            // Single-byte elements are widened to int, 0 to 255, so Ints can return them like any
            // other int array.
            default: { var a = new int[length]; for (int i = 0; i < a.Length; i++) a[i] = plain[i]; return a; }
        }
    }

    // ---- ASCII ----

    private enum Tok { End, Key, String, Number, Word, Comma, Open, Close, ArrayLen }

    /// <summary>
    /// Holds one token at a time. Next replaces Kind, but punctuation leaves Text and Value as they
    /// were, so go by Kind before reading either.
    /// </summary>
    private sealed class Lexer
    {
        private readonly string _s;
        private int _p;
        public Tok Kind;
        /// <summary>The text of the last key, string, number or word read.</summary>
        public string Text = "";
        public double Value;

        public Lexer(string s) { _s = s; _p = 0; }

        public void Next()
        {
            // Skips blanks and comments, which run from ';' to the end of the line, in any
            // mixture.
            while (_p < _s.Length)
            {
                char ch = _s[_p];
                if (char.IsWhiteSpace(ch)) { _p++; continue; }
                if (ch == ';') { while (_p < _s.Length && _s[_p] != '\n') _p++; continue; }
                break;
            }
            if (_p >= _s.Length) { Kind = Tok.End; return; }
            char c = _s[_p];
            switch (c)
            {
                case ',': _p++; Kind = Tok.Comma; return;
                case '{': _p++; Kind = Tok.Open; return;
                case '}': _p++; Kind = Tok.Close; return;
                case '"':
                {
                    // A quote inside a text is written as &quot;, so the next quote character ends
                    // it.
                    int e = _s.IndexOf('"', _p + 1);
                    if (e < 0) throw new ImportException("An FBX text value is not closed.");
                    Text = _s.Substring(_p + 1, e - _p - 1).Replace("&quot;", "\"");
                    _p = e + 1;
                    Kind = Tok.String;
                    return;
                }
                case '*':
                {
                    int s = ++_p;
                    while (_p < _s.Length && char.IsAsciiDigit(_s[_p])) _p++;
                    // Fails for a '*' without digits as well as for a number too large for a long.
                    if (!long.TryParse(_s.AsSpan(s, _p - s), out long n)) throw new ImportException("An FBX array length is not a number.");
                    Value = n;
                    Kind = Tok.ArrayLen;
                    return;
                }
            }
            int start = _p;
            while (_p < _s.Length && !char.IsWhiteSpace(_s[_p]) && _s[_p] != ',' && _s[_p] != '{' && _s[_p] != '}' && _s[_p] != ':' && _s[_p] != '"' && _s[_p] != ';') _p++;
            // Only a ':' with no name before it gets here, since the other delimiters were handled
            // above.
            if (_p == start) throw new ImportException($"Unexpected character '{_s[_p]}' in the FBX file.");
            Text = _s.Substring(start, _p - start);
            // Tested before the number, so a name made of digits is still a key when a colon
            // follows directly.
            if (_p < _s.Length && _s[_p] == ':') { _p++; Kind = Tok.Key; return; }
            if (double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out Value)) { Kind = Tok.Number; return; }
            Kind = Tok.Word;
        }
    }

    private static FbxNode ParseAscii(ImportContext ctx, byte[] data)
    {
        string text = Encoding.UTF8.GetString(data);
        // A leading comment or the header record's name anywhere in the text is enough to go on;
        // the lexer and ParseList reject what does not fit.
        if (!text.TrimStart().StartsWith(";") && !text.Contains("FBXHeaderExtension")) throw new ImportException("The file is not an FBX file.");
        var lx = new Lexer(text);
        var root = new FbxNode("");
        int count = 0;
        // ParseList expects its first token to be loaded already.
        lx.Next();
        ParseList(ctx, lx, root, 0, ref count);
        // At the top level the list may end only with the text; a '}' here has no opening brace.
        if (lx.Kind != Tok.End) throw new ImportException("The FBX file has an unmatched '}'.");
        return root;
    }

    /// <summary>
    /// Reads records into parent until a token that is not a key. On entry the current token is the
    /// list's first; on return it is the closing '}' or the end, left for the caller to check.
    /// </summary>
    private static void ParseList(ImportContext ctx, Lexer lx, FbxNode parent, int depth, ref int count)
    {
        if (depth > 64) throw new ImportException("FBX records nest too deeply.");
        while (lx.Kind == Tok.Key)
        {
            if (++count > 5_000_000) throw new ImportException("The FBX file holds too many records.");
            var node = new FbxNode(lx.Text);
            parent.Children.Add(node);
            lx.Next();
            bool array = false;
            while (true)
            {
                switch (lx.Kind)
                {
                    case Tok.String: node.Props.Add(lx.Text); break;
                    case Tok.Number:
                        // "3" is stored as a long, "3.0" and "1e3" as doubles. The cast to object
                        // matters: without it the conditional would turn the long back into a
                        // double.
                        node.Props.Add(lx.Text.Contains('.') || lx.Text.Contains('e') || lx.Text.Contains('E') ? lx.Value : (object)(long)lx.Value);
                        break;
                    case Tok.Word: node.Props.Add(lx.Text); break;
                    case Tok.ArrayLen:
                        if (lx.Value > ctx.Limits.MaxArrayElements) throw new ImportException("An FBX array is too long.");
                        // Remembers that the block that follows holds the array's numbers and not
                        // ordinary child records.
                        array = true;
                        break;
                    case Tok.Comma: lx.Next(); continue;
                    default: goto values_done;
                }
                lx.Next();
                // A comma promises another value, unless a key, a brace or the end follows it.
                // Values without a comma between them end the list, and the second one is then
                // rejected at the bottom of this method.
                if (lx.Kind == Tok.Comma) { lx.Next(); if (lx.Kind is Tok.Key or Tok.Open or Tok.Close or Tok.End) break; continue; }
                break;
            }
        values_done:
            if (lx.Kind == Tok.Open)
            {
                lx.Next();
                ParseList(ctx, lx, node, depth + 1, ref count);
                if (lx.Kind != Tok.Close) throw new ImportException("An FBX block is not closed.");
                lx.Next();
                if (array)
                {
                    // Folds the block into one value, as in a binary file: "*3 { a: 1,2,3 }"
                    // leaves a double[] of 1, 2, 3 in Props and no children.
                    var a = node.Child("a");
                    node.Children.Clear();
                    if (a != null) node.Props.Add(a.Doubles());
                }
            }
        }
        if (lx.Kind is not (Tok.Close or Tok.End)) throw new ImportException($"Unexpected value in the FBX file near '{lx.Text}'.");
    }
}
