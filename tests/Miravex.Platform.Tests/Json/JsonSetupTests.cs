/*
 * Pins the exact text JsonSetup writes and how it reads text back. Small private types with public
 * fields are written and compared with complete literals where possible, so an extra member, space
 * or escape fails. Parsing is checked both for round trips and for bad input, which has to come
 * back as a failed result. The last test calls the escaper directly with UTF-8 bytes, to hold that
 * route to the same rules as strings.
 */
using System.Text.Json;
using Miravex.Platform.Json;

namespace Miravex.Platform.Tests.Json;

public class JsonSetupTests
{
    /// <summary>
    /// Uses public fields, which System.Text.Json ignores unless told to include them, so these
    /// tests also depend on that setting.
    /// </summary>
    private class Key
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public string Name;
        public int Count;
    }

    private class Node2
    {
        public string Name;
        public Node2 Other;
    }

    [Fact]
    public void Vectors_are_written_with_derived_members_and_the_normalized_chain_ends()
    {
        string json = JsonSetup.Write(new Vector3(3, 0, 4));
        // The length is 5, so normalized starts with 0.6. The match stops there because the
        // remaining digits depend on float rounding.
        Assert.StartsWith("{\"x\":3,\"y\":0,\"z\":4,\"normalized\":{\"x\":0.6", json);
        Assert.Contains("\"magnitude\":5", json);
        Assert.Contains("\"sqrMagnitude\":25", json);

        // Vectors of length one or zero are written without a normalized member; this is what
        // stops a vector from nesting its own unit vector endlessly.
        string unit = JsonSetup.Write(new Vector3(1, 0, 0));
        Assert.Equal("{\"x\":1,\"y\":0,\"z\":0,\"magnitude\":1,\"sqrMagnitude\":1}", unit);
        Assert.Equal("{\"x\":0,\"y\":0,\"z\":0,\"magnitude\":0,\"sqrMagnitude\":0}", JsonSetup.Write(Vector3.zero));
    }

    [Fact]
    public void Rotations_round_trip_through_their_euler_angles()
    {
        var key = new Key { Position = new Vector3(1, 2, 3), Rotation = Quaternion.Euler(10, 20, 30), Name = "k", Count = 2 };
        string json = JsonSetup.Write(key);
        Assert.Contains("\"eulerAngles\":{", json);
        var back = JsonSetup.Parse<Key>(json);
        Assert.True(back.Success, back.Error);
        Assert.Equal(key.Position, back.Value.Position);
        // Going through angles may change the last bits, so closeness is tested. A dot product
        // near 1 also demands the same sign, since the negated quaternion would give -1.
        Assert.True(Quaternion.Dot(key.Rotation, back.Value.Rotation) > 0.99999f);

        // A rotation given only as x, y, z and w is accepted, and Name and Count may be absent.
        var bare = JsonSetup.Parse<Key>("{\"Position\":{\"x\":1,\"y\":2,\"z\":3},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}");
        Assert.Equal(Quaternion.identity.w, bare.Value.Rotation.w);
    }

    [Fact]
    public void Reference_loops_are_left_out_when_writing()
    {
        var a = new Node2 { Name = "a" };
        // The loop runs a to b and back to a. The member that closes it keeps its name and is
        // written as null.
        a.Other = new Node2 { Name = "b", Other = a };
        Assert.True(JsonSetup.TryWrite(a, out string json, out _));
        Assert.Equal("{\"Name\":\"a\",\"Other\":{\"Name\":\"b\",\"Other\":null}}", json);
    }

    /// <summary>
    /// Covers null, a fraction and a quoted number for an int, null for a vector component, and
    /// text that ends too early.
    /// </summary>
    [Theory]
    [InlineData("{\"Count\":null}")]
    [InlineData("{\"Count\":1.5}")]
    [InlineData("{\"Count\":\"1\"}")]
    [InlineData("{\"Position\":{\"x\":null}}")]
    [InlineData("{")]
    public void Bad_values_fail_as_values_not_exceptions(string json)
    {
        var r = JsonSetup.Parse<Key>(json);
        Assert.False(r.Success);
        Assert.NotNull(r.Error);
        Assert.False(JsonSetup.TryParse<Key>(json, out _, out _));
    }

    private class Carrier
    {
        public string json_data;
    }

    // Expected texts are the whole compact record; a JSON string literal's own escapes are only those JSON needs.
    [Theory]
    [InlineData("Café Ünïcode 北京", "Café Ünïcode 北京")]
    [InlineData("party 🎉 👩‍👩‍👧 𝄞", "party 🎉 👩‍👩‍👧 𝄞")]
    [InlineData("a+b<c>d&e'f`g", "a+b<c>d&e'f`g")]
    [InlineData("say \"hi\" \\ path", "say \\\"hi\\\" \\\\ path")]
    [InlineData("line\nnext\ttab\r\b\f", "line\\nnext\\ttab\\r\\b\\f")]
    [InlineData("\u0000\u0001\u001f\u007f", "\\u0000\\u0001\\u001F\u007f")]
    [InlineData("\u2028\u2029\u00ad\ufeff", "\u2028\u2029\u00ad\ufeff")]
    public void Text_is_written_as_plain_utf8_with_only_the_escapes_json_requires(string value, string written)
    {
        // The expected text is spliced in raw, so one needless escape breaks the match. Control
        // characters without a short form use uppercase hex, while U+007F and the line separators
        // stay as they are.
        string json = JsonSetup.Write(new Carrier { json_data = value });
        Assert.Equal("{\"json_data\":\"" + written + "\"}", json);
        Assert.Equal(value, JsonSetup.Parse<Carrier>(json).Value.json_data);
    }

    [Fact]
    public void A_lone_surrogate_which_utf8_cannot_hold_is_written_as_the_replacement_character()
    {
        // Not in an attribute: attribute texts cannot carry a lone surrogate.
        string json = JsonSetup.Write(new Carrier { json_data = "lone \ud800 and \udc00 end \ud83c\udf89" });
        // Each unpaired half becomes one U+FFFD, while the valid pair at the end survives as the
        // emoji.
        Assert.Equal("{\"json_data\":\"lone \ufffd and \ufffd end 🎉\"}", json);
    }

    [Fact]
    public void A_document_carried_as_text_keeps_its_quotes_short()
    {
        string document = "{\"ExpName\":\"Café 🎉\",\"ExpPages\":null}";
        string json = JsonSetup.Write(new Carrier { json_data = document });
        Assert.Equal("{\"json_data\":\"{\\\"ExpName\\\":\\\"Café 🎉\\\",\\\"ExpPages\\\":null}\"}", json);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'a', 0xC3, 0xA9, (byte)'"', (byte)'b' }, "aé\\\"b")]
    [InlineData(new byte[] { 0xF0, 0x9F, 0x8E, 0x89, (byte)'<', 0x0A }, "🎉<\\n")]
    [InlineData(new byte[] { (byte)'a', 0xFF, (byte)'b' }, "a\ufffdb")]
    public void Utf8_text_gets_the_same_escapes(byte[] utf8, string written)
    {
        // Encode returns the text without surrounding quotes. The invalid byte 0xFF becomes a
        // single U+FFFD and its neighbours are kept.
        Assert.Equal(written, JsonEncodedText.Encode(utf8, MinimalJsonEscaper.Instance).ToString());
    }
}
