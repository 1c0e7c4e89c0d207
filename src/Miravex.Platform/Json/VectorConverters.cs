/*
 * Converts Vector3 and Quaternion values to and from JSON objects for System.Text.Json. Both
 * readers walk the object property by property, keep the members they know and skip the rest. The
 * rotation reader hands a nested eulerAngles object to the vector reader, and both writers
 * delegate to MemberForm.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Miravex.Platform.Json;

// Vectors and rotations are written in the engine's member form (MemberForm), numbers as the writer writes them.

internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    private const int MaxNesting = 16;

    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        => ReadVector(ref reader);

    /// <summary>
    /// The reader must stand on the opening brace and is left on the matching closing brace, as a
    /// converter must leave it. A JSON null fails the first check. A member that is absent keeps
    /// its value from new Vector3(), and a repeated one takes the last value.
    /// </summary>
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
                // Skip passes over a nested object or array whole, so its closing brace is not
                // taken for the end of the vector.
                default: reader.Skip(); break;
            }
        }
        throw new JsonException("unterminated vector");
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        => MemberForm.WriteVector<PlainMemberNumbers>(writer, value, MaxNesting);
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
            // The choice waits for the closing brace, so eulerAngles wins over x, y, z and w
            // wherever it stands in the object.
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
                    // ReadVector would throw on null, so a null here counts as no angles given.
                    if (reader.TokenType == JsonTokenType.Null) break;
                    euler = Vector3JsonConverter.ReadVector(ref reader);
                    break;
                default: reader.Skip(); break;
            }
        }
        throw new JsonException("unterminated rotation");
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        => MemberForm.WriteRotation<PlainMemberNumbers>(writer, value, MaxNesting);
}
