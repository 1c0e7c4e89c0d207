/*
 * Runs the MeshSpans operations on arrays whose lengths leave different remainders after whole
 * vectors. Transforming passes work in place and are compared by bit pattern with a plain loop
 * over a copy or projection of the same input. Checking passes get one bad element moved through
 * every position, so a gap in the vector part or in the tail shows up with its index. Random data
 * is seeded from the length, which makes each case repeatable.
 */
using Miravex.Platform.Importer;

namespace Miravex.Platform.Tests.Importer;

/// <summary>The vector-at-a-time passes against the same pass one element at a time, bit for bit.</summary>
public class MeshSpansTests
{
    // Around the hardware widths (4, 8 and 16 floats; blocks of three vectors) and their remainders.
    public static TheoryData<int> Lengths() => new() { 0, 1, 5, 8, 15, 16, 17, 33, 64 };

    private static readonly float[] Specials = { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    /// <summary>
    /// Seeded by length, so two calls with the same n give equal arrays. The middle y is set to
    /// negative zero, a finite value that the finite check must accept.
    /// </summary>
    private static Vector3[] Vectors(int n)
    {
        var rng = new Random(n);
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new Vector3(F(rng), F(rng), F(rng));
        if (n > 0) v[n / 2].y = -0f;
        return v;
    }

    /// <summary>
    /// Spreads values between about -500000 and 500000 with exponents from -6 to 6 (the upper bound
    /// 7 is exclusive), so that rounding differences have a chance to show.
    /// </summary>
    private static float F(Random rng) => (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-6, 7)));

    /// <summary>
    /// Compares bit patterns because float equality treats -0 and +0 as the same and NaN as
    /// different from itself.
    /// </summary>
    private static string Bits(Vector3[] v) => string.Join(",", v.Select(e => $"{BitConverter.SingleToUInt32Bits(e.x):X}/{BitConverter.SingleToUInt32Bits(e.y):X}/{BitConverter.SingleToUInt32Bits(e.z):X}"));

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Finite_check_finds_every_bad_component_wherever_it_is(int n)
    {
        Assert.True(MeshSpans.AllFinite(Vectors(n)));
        // Counts single floats: at / 3 picks the vector and at % 3 the component, so 7 is v[2].y.
        // With n = 0 the loop is skipped and only the empty array is checked, which counts as
        // finite.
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
            // Zeros of both signs where they are the smallest z and the largest y: the fold puts -0 below +0.
            for (int i = 0; i < n; i++) { fast[i].y = -MathF.Abs(fast[i].y) - 1; fast[i].z = MathF.Abs(fast[i].z) + 1; }
            // The pairs 48 apart meet in one lane of a vector whatever its width, the second after the first.
            if (n > 50) { fast[1].z = -0f; fast[49].z = 0f; fast[2].y = 0f; fast[50].y = -0f; }
            else if (n > 3) { fast[1].z = 0f; fast[n - 1].z = -0f; fast[2].y = -0f; fast[n - 2].y = 0f; }
            // Copied after the zeros are planted and before Scale overwrites the array.
            var plain = (Vector3[])fast.Clone();
            MeshSpans.Scale(fast, new Vector3(-scale, scale, scale), out var min, out var max);
            // Negating x before multiplying gives the same bits as multiplying by -scale, since
            // the sign does not affect rounding.
            for (int i = 0; i < n; i++) plain[i] = new Vector3(-plain[i].x * scale, plain[i].y * scale, plain[i].z * scale);
            Assert.Equal(Bits(plain), Bits(fast));
            // The bounds start from the first vector, not from infinities; an empty array must
            // report zero for both.
            Vector3 lo = n > 0 ? plain[0] : default, hi = lo;
            foreach (var v in plain) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            Assert.Equal(Bits(new[] { lo, hi }), Bits(new[] { min, max }));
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
        // Wraps at 40, so the longest case of 64 still holds only 0 to 39.
        var indices = Enumerable.Range(0, n).Select(i => i % count).ToArray();
        Assert.True(MeshSpans.AllBelow(indices, count));
        // With a count of 0 no index is valid, so only the empty array passes.
        Assert.Equal(n == 0, MeshSpans.AllBelow(indices, 0));
        for (int at = 0; at < n; at++)
            foreach (int bad in new[] { count, count + 1, -1, int.MinValue, int.MaxValue })
            {
                var copy = (int[])indices.Clone();
                copy[at] = bad;
                Assert.False(MeshSpans.AllBelow(copy, count), $"{bad} at {at} of {n}");
            }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_first_triangle_repeating_a_corner_is_found_wherever_it_is(int triangles)
    {
        // Corners all different, then one triangle at a time made to repeat a corner in each of the three ways.
        var t = Enumerable.Range(0, triangles * 3 + 2).ToArray();
        // Two extra indices form no triangle. When nothing repeats, the result is the full array
        // length including them: 5 triangles give 17.
        Assert.Equal(triangles * 3 + 2, MeshSpans.FirstDegenerate(t));
        for (int at = 0; at < triangles; at++)
            foreach (var (from, to) in new[] { (0, 1), (1, 2), (0, 2) })
            {
                var copy = (int[])t.Clone();
                // For at = 4 and the pair (0, 2), index 14 takes the value at 12 and the expected
                // answer is 12, the start of that triangle.
                copy[at * 3 + to] = copy[at * 3 + from];
                if (at + 1 < triangles) copy[(at + 1) * 3] = copy[(at + 1) * 3 + 1]; // a later one must not be found first
                Assert.Equal(at * 3, MeshSpans.FirstDegenerate(copy));
            }
        // Corners shared between neighbouring triangles are not a repeat.
        var strip = Enumerable.Range(0, triangles * 3).Select(i => i / 3 + i % 3).ToArray();
        // Triangle k has corners k, k+1 and k+2, so neighbours share two of them.
        Assert.Equal(strip.Length, MeshSpans.FirstDegenerate(strip));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Copying_triangles_checks_them_as_the_separate_passes_do(int triangles)
    {
        const int count = 1000;
        var rng = new Random(triangles);
        // The first corner is even and the second odd, so those two never match. The third may
        // equal either by chance, which is harmless because the expected result is computed from
        // the same data.
        var source = Enumerable.Range(0, triangles * 3 + 2).Select(i => i % 3 == 2 ? rng.Next(500, count) : rng.Next(0, 500) * 2 + i % 3).ToArray();
        int whole = triangles * 3;
        var cases = new List<int[]> { source };
        for (int at = 0; at < source.Length; at++)
        {
            // Alternates between too large and negative, and also reaches the two trailing
            // indices, which must not affect the result.
            var bad = (int[])source.Clone(); bad[at] = at % 2 == 0 ? count : -7; cases.Add(bad);
            // Copies the next corner of the same triangle, wrapping round: for at = 5, rep[5]
            // takes rep[3].
            if (at < whole) { var rep = (int[])source.Clone(); rep[at] = rep[at - at % 3 + (at % 3 + 1) % 3]; cases.Add(rep); }
        }
        foreach (var c in cases)
        {
            var copy = new int[c.Length];
            int got = MeshSpans.CopyTriangles(c, copy, count);
            // An index out of range gives -1 even if a triangle also repeats a corner. Otherwise
            // the result is the start of the first repeat, or the length of the whole triangles
            // when there is none.
            int expected = MeshSpans.AllBelow(c.AsSpan(0, whole), count) ? MeshSpans.FirstDegenerate(c.AsSpan(0, whole)) : -1;
            Assert.Equal(expected, got);
            // Trailing indices must be copied too, even bad ones. After -1 the content of the copy
            // is left unchecked.
            if (got >= 0) Assert.Equal(c, copy);
        }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Flipping_texture_coordinates_changes_v_alone(int n)
    {
        var rng = new Random(n);
        var uvs = Enumerable.Range(0, n).Select(_ => new Vector2(F(rng), F(rng))).ToArray();
        // A negative zero in x must keep its sign, one in y becomes 1, and NaN goes through the
        // same subtraction.
        if (n > 2) { uvs[0].x = -0f; uvs[1].y = -0f; uvs[2].y = float.NaN; }
        var expected = uvs.Select(v => new Vector2(v.x, 1f - v.y)).ToArray();
        MeshSpans.FlipV(uvs);
        Assert.Equal(string.Join(",", expected.Select(v => $"{BitConverter.SingleToUInt32Bits(v.x):X}/{BitConverter.SingleToUInt32Bits(v.y):X}")),
            string.Join(",", uvs.Select(v => $"{BitConverter.SingleToUInt32Bits(v.x):X}/{BitConverter.SingleToUInt32Bits(v.y):X}")));
    }

    [Fact]
    public void Winding_is_reversed_for_whole_triangles_and_a_trailing_part_is_left_alone()
    {
        // Eleven indices are three triangles and two left over; each triangle swaps its last two
        // corners, and 9 and 10 stay put.
        var t = Enumerable.Range(0, 11).ToArray();
        MeshSpans.ReverseWinding(t);
        Assert.Equal(new[] { 0, 2, 1, 3, 5, 4, 6, 8, 7, 9, 10 }, t);
    }
}
