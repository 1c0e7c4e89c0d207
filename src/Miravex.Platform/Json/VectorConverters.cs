using System.Text.Json;
using System.Text.Json.Serialization;

namespace Miravex.Platform.Json;

// Vectors and rotations are written in the engine's member form: components, then the derived members.
// The "normalized" chain stops where a value would repeat one that encloses it.

internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    private const int MaxNesting = 16;

    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        => ReadVector(ref reader);

    internal static Vector3 ReadVector(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("a vector must be a JSON object");
        var v = new Vector3();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                return v;
            string? name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "x": v.x = reader.GetSingle(); break;
                case "y": v.y = reader.GetSingle(); break;
                case "z": v.z = reader.GetSingle(); break;
                default: reader.Skip(); break;
            }
        }
        throw new JsonException("unterminated vector");
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        => WriteVector(writer, value, new List<Vector3>());

    internal static void WriteVector(Utf8JsonWriter writer, Vector3 v, List<Vector3> enclosing)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", v.x);
        writer.WriteNumber("y", v.y);
        writer.WriteNumber("z", v.z);
        enclosing.Add(v);
        Vector3 n = v.normalized;
        if (enclosing.Count < MaxNesting && !enclosing.Exists(e => Same(e, n)))
        {
            writer.WritePropertyName("normalized");
            WriteVector(writer, n, enclosing);
        }
        enclosing.RemoveAt(enclosing.Count - 1);
        writer.WriteNumber("magnitude", v.magnitude);
        writer.WriteNumber("sqrMagnitude", v.x * v.x + v.y * v.y + v.z * v.z);
        writer.WriteEndObject();
    }

    private static bool Same(Vector3 a, Vector3 b) => a.x.Equals(b.x) && a.y.Equals(b.y) && a.z.Equals(b.z);
}

internal sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    private const int MaxNesting = 16;

    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("a rotation must be a JSON object");
        var q = new Quaternion();
        Vector3? euler = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                return euler.HasValue ? Quaternion.Euler(euler.Value) : q;
            string? name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "x": q.x = reader.GetSingle(); break;
                case "y": q.y = reader.GetSingle(); break;
                case "z": q.z = reader.GetSingle(); break;
                case "w": q.w = reader.GetSingle(); break;
                case "eulerAngles":
                    if (reader.TokenType == JsonTokenType.Null) break;
                    euler = Vector3JsonConverter.ReadVector(ref reader);
                    break;
                default: reader.Skip(); break;
            }
        }
        throw new JsonException("unterminated rotation");
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        => WriteRotation(writer, value, new List<Quaternion>());

    private static void WriteRotation(Utf8JsonWriter writer, Quaternion q, List<Quaternion> enclosing)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", q.x);
        writer.WriteNumber("y", q.y);
        writer.WriteNumber("z", q.z);
        writer.WriteNumber("w", q.w);
        writer.WritePropertyName("eulerAngles");
        Vector3JsonConverter.WriteVector(writer, q.eulerAngles, new List<Vector3>());
        enclosing.Add(q);
        Quaternion n = q.normalized;
        if (enclosing.Count < MaxNesting && !enclosing.Exists(e => Same(e, n)))
        {
            writer.WritePropertyName("normalized");
            WriteRotation(writer, n, enclosing);
        }
        enclosing.RemoveAt(enclosing.Count - 1);
        writer.WriteEndObject();
    }

    private static bool Same(Quaternion a, Quaternion b) =>
        a.x.Equals(b.x) && a.y.Equals(b.y) && a.z.Equals(b.z) && a.w.Equals(b.w);
}
