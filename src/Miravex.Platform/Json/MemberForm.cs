using System.Text.Json;

namespace Miravex.Platform.Json;

/// <summary>How one number of the member form is written; <c>member</c> names it for an error message.</summary>
public interface IMemberNumbers
{
    static abstract void Write(Utf8JsonWriter writer, float value, string member);
}

/// <summary>Numbers as the JSON writer writes them.</summary>
public readonly struct PlainMemberNumbers : IMemberNumbers
{
    public static void Write(Utf8JsonWriter writer, float value, string member) => writer.WriteNumberValue(value);
}

/// <summary>
/// Vectors and rotations in the engine's member form: components, then the derived members. The "normalized"
/// chain stops where a value would repeat one that encloses it, or after <c>maxChain</c> levels. The number
/// form is the caller's; the generic parameter keeps each number a direct call.
/// </summary>
public static class MemberForm
{
    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x");
    private static readonly JsonEncodedText Y = JsonEncodedText.Encode("y");
    private static readonly JsonEncodedText Z = JsonEncodedText.Encode("z");
    private static readonly JsonEncodedText W = JsonEncodedText.Encode("w");
    private static readonly JsonEncodedText Normalized = JsonEncodedText.Encode("normalized");
    private static readonly JsonEncodedText Magnitude = JsonEncodedText.Encode("magnitude");
    private static readonly JsonEncodedText SqrMagnitude = JsonEncodedText.Encode("sqrMagnitude");
    private static readonly JsonEncodedText EulerAngles = JsonEncodedText.Encode("eulerAngles");

    /// <summary>The longest chain a caller may ask for.</summary>
    public const int MaxChainLimit = 32;

    /// <summary>x, y, z, then "normalized", "magnitude" and "sqrMagnitude".</summary>
    public static void WriteVector<TNumbers>(Utf8JsonWriter writer, Vector3 v, int maxChain) where TNumbers : struct, IMemberNumbers
    {
        Span<Vector3> enclosing = stackalloc Vector3[Chain(maxChain)];
        WriteVector<TNumbers>(writer, v, enclosing, 0);
    }

    /// <summary>x, y, z, w, "eulerAngles" (as a vector), then "normalized".</summary>
    public static void WriteRotation<TNumbers>(Utf8JsonWriter writer, Quaternion q, int maxChain) where TNumbers : struct, IMemberNumbers
    {
        Span<Quaternion> enclosing = stackalloc Quaternion[Chain(maxChain)];
        WriteRotation<TNumbers>(writer, q, enclosing, 0);
    }

    private static int Chain(int maxChain) =>
        maxChain is >= 1 and <= MaxChainLimit ? maxChain : throw new ArgumentOutOfRangeException(nameof(maxChain));

    private static void Number<TNumbers>(Utf8JsonWriter writer, JsonEncodedText key, float value, string member)
        where TNumbers : struct, IMemberNumbers
    {
        writer.WritePropertyName(key);
        TNumbers.Write(writer, value, member);
    }

    private static void StartWithXyz<TNumbers>(Utf8JsonWriter writer, float x, float y, float z) where TNumbers : struct, IMemberNumbers
    {
        writer.WriteStartObject();
        Number<TNumbers>(writer, X, x, "x");
        Number<TNumbers>(writer, Y, y, "y");
        Number<TNumbers>(writer, Z, z, "z");
    }

    private static void WriteVector<TNumbers>(Utf8JsonWriter writer, Vector3 v, Span<Vector3> enclosing, int depth)
        where TNumbers : struct, IMemberNumbers
    {
        StartWithXyz<TNumbers>(writer, v.x, v.y, v.z);
        enclosing[depth] = v;
        // The same arithmetic as the vector's own magnitude and normalized, done once.
        float sqrMagnitude = v.x * v.x + v.y * v.y + v.z * v.z;
        float magnitude = MathF.Sqrt(sqrMagnitude);
        Vector3 n = magnitude > 1e-5f ? new Vector3(v.x / magnitude, v.y / magnitude, v.z / magnitude) : Vector3.zero;
        if (depth + 1 < enclosing.Length && !Encloses(enclosing, depth, n))
        {
            writer.WritePropertyName(Normalized);
            WriteVector<TNumbers>(writer, n, enclosing, depth + 1);
        }
        Number<TNumbers>(writer, Magnitude, magnitude, "magnitude");
        Number<TNumbers>(writer, SqrMagnitude, sqrMagnitude, "sqrMagnitude");
        writer.WriteEndObject();
    }

    private static void WriteRotation<TNumbers>(Utf8JsonWriter writer, Quaternion q, Span<Quaternion> enclosing, int depth)
        where TNumbers : struct, IMemberNumbers
    {
        StartWithXyz<TNumbers>(writer, q.x, q.y, q.z);
        Number<TNumbers>(writer, W, q.w, "w");
        writer.WritePropertyName(EulerAngles);
        WriteVector<TNumbers>(writer, q.eulerAngles, enclosing.Length);
        enclosing[depth] = q;
        Quaternion n = q.normalized;
        if (depth + 1 < enclosing.Length && !Encloses(enclosing, depth, n))
        {
            writer.WritePropertyName(Normalized);
            WriteRotation<TNumbers>(writer, n, enclosing, depth + 1);
        }
        writer.WriteEndObject();
    }

    private static bool Encloses<T>(Span<T> enclosing, int depth, T n) where T : struct, IEquatable<T>
    {
        for (int i = 0; i <= depth; i++)
            if (enclosing[i].Equals(n)) return true;
        return false;
    }
}
