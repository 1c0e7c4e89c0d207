using Miravex.Platform.Importer;

namespace Miravex.Platform.Tests.Importer;

/// <summary>The vector-at-a-time passes against the same pass one element at a time, bit for bit.</summary>
public class MeshSpansTests
{
    // Around the hardware widths (4, 8 and 16 floats; blocks of three vectors) and their remainders.
    public static TheoryData<int> Lengths() => new() { 0, 1, 5, 8, 15, 16, 17, 33, 64 };

    private static readonly float[] Specials = { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    private static Vector3[] Vectors(int n)
    {
        var rng = new Random(n);
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new Vector3(F(rng), F(rng), F(rng));
        if (n > 0) v[n / 2].y = -0f;
        return v;
    }

    private static float F(Random rng) => (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-6, 7)));

    private static string Bits(Vector3[] v) => string.Join(",", v.Select(e => $"{BitConverter.SingleToUInt32Bits(e.x):X}/{BitConverter.SingleToUInt32Bits(e.y):X}/{BitConverter.SingleToUInt32Bits(e.z):X}"));

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Finite_check_finds_every_bad_component_wherever_it_is(int n)
    {
        Assert.True(MeshSpans.AllFinite(Vectors(n)));
        for (int at = 0; at < n * 3; at++)
            foreach (var bad in Specials)
            {
                var v = Vectors(n);
                if (at % 3 == 0) v[at / 3].x = bad; else if (at % 3 == 1) v[at / 3].y = bad; else v[at / 3].z = bad;
                Assert.False(MeshSpans.AllFinite(v), $"{bad} at {at} of {n * 3}");
            }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Mirroring_and_scaling_give_the_bits_of_the_plain_arithmetic(int n)
    {
        foreach (float scale in new[] { 1f, 0.01f, 0.001f, 3.7f })
        {
            var fast = Vectors(n);
            var plain = Vectors(n);
            MeshSpans.Scale(fast, new Vector3(-scale, scale, scale));
            for (int i = 0; i < n; i++) plain[i] = new Vector3(-plain[i].x * scale, plain[i].y * scale, plain[i].z * scale);
            Assert.Equal(Bits(plain), Bits(fast));
        }

        // Normals may hold anything: the sign bit flips as unary minus flips it, not a number included.
        var normals = Vectors(n);
        if (n > 1) { normals[0].x = float.NaN; normals[n - 1].x = float.NegativeInfinity; }
        var expected = normals.Select(v => new Vector3(-v.x, v.y, v.z)).ToArray();
        MeshSpans.NegateX(normals);
        Assert.Equal(Bits(expected), Bits(normals));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Index_range_check_finds_every_index_out_of_range_wherever_it_is(int n)
    {
        const int count = 40;
        var indices = Enumerable.Range(0, n).Select(i => i % count).ToArray();
        Assert.True(MeshSpans.AllBelow(indices, count));
        Assert.Equal(n == 0, MeshSpans.AllBelow(indices, 0));
        for (int at = 0; at < n; at++)
            foreach (int bad in new[] { count, count + 1, -1, int.MinValue, int.MaxValue })
            {
                var copy = (int[])indices.Clone();
                copy[at] = bad;
                Assert.False(MeshSpans.AllBelow(copy, count), $"{bad} at {at} of {n}");
            }
    }

    [Fact]
    public void Winding_is_reversed_for_whole_triangles_and_a_trailing_part_is_left_alone()
    {
        var t = Enumerable.Range(0, 11).ToArray();
        MeshSpans.ReverseWinding(t);
        Assert.Equal(new[] { 0, 2, 1, 3, 5, 4, 6, 8, 7, 9, 10 }, t);
    }
}
