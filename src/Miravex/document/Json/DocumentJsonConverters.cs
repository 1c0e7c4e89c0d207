using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Miravex.Platform;
using Miravex.Platform.Json;

namespace Miravex.Document;

/// <summary>Number text of the document: shortest form that reads back the same value, ".0" on integral values.</summary>
internal static class DocumentNumbers
{
    private const int MaxNumberBytes = 40;

    /// <summary>Formats into the buffer and returns the used part; no allocation.</summary>
    public static ReadOnlySpan<byte> FormatUtf8(float v, Span<byte> buffer, string member = null)
    {
        if (!float.IsFinite(v)) throw NotFinite(v.ToString(CultureInfo.InvariantCulture), member);
        v.TryFormat(buffer, out int n, "R", CultureInfo.InvariantCulture);
        return WithPoint(buffer, n);
    }

    public static ReadOnlySpan<byte> FormatUtf8(double v, Span<byte> buffer)
    {
        if (!double.IsFinite(v)) throw NotFinite(v.ToString(CultureInfo.InvariantCulture), null);
        v.TryFormat(buffer, out int n, "R", CultureInfo.InvariantCulture);
        return WithPoint(buffer, n);
    }

    private static ReadOnlySpan<byte> WithPoint(Span<byte> buffer, int n)
    {
        if (buffer[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            buffer[n++] = (byte)'.';
            buffer[n++] = (byte)'0';
        }
        return buffer[..n];
    }

    private static JsonException NotFinite(string value, string member) =>
        new JsonException(member == null
            ? $"{value} is not a number a document can hold"
            : $"{value} is not a number a document can hold (member \"{member}\")");

    /// <summary>A number too large for a float is refused rather than read as infinity.</summary>
    public static float ReadSingle(ref Utf8JsonReader reader)
    {
        float v = reader.GetSingle();
        if (!float.IsFinite(v)) throw new JsonException("a number in the document is out of range");
        return v;
    }

    // Below this every float is exact, and a whole one is written as its integer digits.
    private const float WholeDigitsLimit = 16777216f;

    public static void Write(Utf8JsonWriter writer, float v, string member = null)
    {
        if (v < WholeDigitsLimit && v > -WholeDigitsLimit)
        {
            int whole = (int)v;
            if (whole != v)
            {
                // A fraction: the writer's own shortest form, which already has its point or exponent.
                writer.WriteNumberValue(v);
                return;
            }
            // Whole values (0, 1, angles) are most of a document: integer digits are much cheaper to make.
            if (whole == 0 && float.IsNegative(v))
            {
                writer.WriteRawValue("-0.0"u8, skipInputValidation: true);
                return;
            }
            Span<byte> digits = stackalloc byte[16];
            whole.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
            digits[n++] = (byte)'.';
            digits[n++] = (byte)'0';
            writer.WriteRawValue(digits[..n], skipInputValidation: true);
            return;
        }
        Span<byte> buffer = stackalloc byte[MaxNumberBytes];
        writer.WriteRawValue(FormatUtf8(v, buffer, member), skipInputValidation: true);
    }

    public static void Write(Utf8JsonWriter writer, double v)
    {
        Span<byte> buffer = stackalloc byte[MaxNumberBytes];
        writer.WriteRawValue(FormatUtf8(v, buffer), skipInputValidation: true);
    }
}

/// <summary>The document's number form for the member-form writer.</summary>
internal readonly struct DocumentMemberNumbers : IMemberNumbers
{
    public static void Write(Utf8JsonWriter writer, float value, string member) => DocumentNumbers.Write(writer, value, member);
}

internal sealed class DocumentSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        DocumentNumbers.ReadSingle(ref reader);

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        DocumentNumbers.Write(writer, value);
}

internal sealed class DocumentDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        double v = reader.GetDouble();
        if (!double.IsFinite(v)) throw new JsonException("a number in the document is out of range");
        return v;
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
        DocumentNumbers.Write(writer, value);
}

/// <summary>
/// Engine 3-vector in member form: x, y, z, then "normalized" (left out where it would repeat a value that
/// encloses it), "magnitude" and "sqrMagnitude". Readers take x, y, z only.
/// </summary>
internal sealed class DocumentVector3Converter : JsonConverter<Vector3>
{
    // The chain ends by itself within a few levels; this only guards against a value that never settles.
    private const int MaxChain = 8;

    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return default;
        return ReadVector(ref reader);
    }

    internal static Vector3 ReadVector(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("a vector must be a JSON object");
        var v = new Vector3();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            int axis = Axis(ref reader);
            reader.Read();
            switch (axis)
            {
                case 0: v.x = ReadFloat(ref reader); break;
                case 1: v.y = ReadFloat(ref reader); break;
                case 2: v.z = ReadFloat(ref reader); break;
                default: reader.Skip(); break;
            }
        }
        return v;
    }

    /// <summary>0..3 for a key "x", "y", "z", "w" (compared without allocating), else -1.</summary>
    internal static int Axis(ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("x"u8)) return 0;
        if (reader.ValueTextEquals("y"u8)) return 1;
        if (reader.ValueTextEquals("z"u8)) return 2;
        if (reader.ValueTextEquals("w"u8)) return 3;
        return -1;
    }

    internal static float ReadFloat(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Null ? 0f : DocumentNumbers.ReadSingle(ref reader);

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        MemberForm.WriteVector<DocumentMemberNumbers>(writer, value, MaxChain);
}

/// <summary>
/// Engine rotation in member form: x, y, z, w, "eulerAngles" (3-vector form), then "normalized". A reader
/// takes x, y, z, w and, when "eulerAngles" is there, the rotation those angles give, on the side of x, y, z, w.
/// </summary>
internal sealed class DocumentQuaternionConverter : JsonConverter<Quaternion>
{
    private const int MaxChain = 8;

    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return default;
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("a rotation must be a JSON object");
        var q = new Quaternion();
        bool hasComponents = false;
        Vector3? euler = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            int axis = DocumentVector3Converter.Axis(ref reader);
            bool isEuler = axis < 0 && reader.ValueTextEquals("eulerAngles"u8);
            reader.Read();
            hasComponents |= axis >= 0;
            switch (axis)
            {
                case 0: q.x = DocumentVector3Converter.ReadFloat(ref reader); break;
                case 1: q.y = DocumentVector3Converter.ReadFloat(ref reader); break;
                case 2: q.z = DocumentVector3Converter.ReadFloat(ref reader); break;
                case 3: q.w = DocumentVector3Converter.ReadFloat(ref reader); break;
                default:
                    if (isEuler && reader.TokenType != JsonTokenType.Null) euler = DocumentVector3Converter.ReadVector(ref reader);
                    else reader.Skip();
                    break;
            }
        }
        if (!euler.HasValue) return q;
        // The angles give the same rotation, possibly with all four signs flipped; key frames are played per
        // component, so the stored hemisphere is kept (a full turn's last key must not read as its first).
        var fromEuler = Quaternion.Euler(euler.Value);
        return hasComponents && Quaternion.Dot(fromEuler, q) < 0
            ? new Quaternion(-fromEuler.x, -fromEuler.y, -fromEuler.z, -fromEuler.w)
            : fromEuler;
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
        MemberForm.WriteRotation<DocumentMemberNumbers>(writer, value, MaxChain);
}
