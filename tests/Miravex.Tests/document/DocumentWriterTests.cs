/*
 * Checks the document writer against independent references. Floats are compared with the
 * runtime's own round-trip text, and whole documents with what the plain JsonSerializer gives for
 * the same options. The documents come from Shared, which puts the same list instances in many
 * places, since repeated lists are where the writer may copy text instead of serializing again. A
 * last test walks the record types by reflection to show that such a list cannot contain itself,
 * which the copying relies on.
 */
using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Miravex.Document;
using Miravex.Platform;

namespace Miravex.Tests.Document;

/// <summary>The writer's shortcuts give exactly the text of the plain serializer with the document's forms.</summary>
public class DocumentWriterTests
{
    /// <summary>
    /// Yields the special values first, then the neighbourhood of chosen edges, then random draws.
    /// Up to four values come from each random round, because a bit pattern that is NaN or infinite
    /// is skipped.
    /// </summary>
    private static IEnumerable<float> SampleFloats()
    {
        yield return 0f;
        yield return -0f;
        yield return float.Epsilon;
        yield return -float.Epsilon;
        yield return float.MaxValue;
        yield return float.MinValue;
        // From 16777216 (2 to the power 24) on, a float no longer holds every whole number; the
        // literal 16777217f already rounds to 16777216. The larger and smaller edges reach the
        // sizes where the round-trip text changes to an exponent.
        foreach (float edge in new[] { 16777215f, 16777216f, 16777217f, 16777218f, 1e7f, 123456792f, 1e9f, 0.1f, 1e-7f, 1.5f })
        {
            yield return edge;
            yield return -edge;
            // The adjacent floats on both sides catch a shortcut whose limit is off by a single
            // step.
            yield return MathF.BitIncrement(edge);
            yield return MathF.BitDecrement(edge);
        }
        // The fixed seed repeats the same sequence on each run of the same runtime, so a failing
        // value can be found again.
        var random = new Random(2101);
        for (int i = 0; i < 100_000; i++)
        {
            float any = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
            if (float.IsFinite(any)) yield return any;
            // Eighths are exact in binary, so this gives short fractions such as 0.125 as well as
            // whole values.
            yield return random.Next(-40_000, 40_000) / 8f;
            yield return random.Next(-360, 361);
            yield return (float)(random.NextDouble() * 2 - 1);
        }
    }

    [Fact]
    public void Floats_are_the_shortest_round_trip_form_with_a_point_on_whole_values_across_the_range()
    {
        var values = SampleFloats().ToList();
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before WrittenSpan is read, or the last values may still be
        // in its own buffer.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (float v in values) DocumentNumbers.Write(writer, v);
            writer.WriteEndArray();
        }
        // Splitting on commas works because invariant number text contains none; the brackets are
        // those of the single array.
        string[] texts = Encoding.UTF8.GetString(buffer.WrittenSpan).TrimStart('[').TrimEnd(']').Split(',');

        Assert.Equal(values.Count, texts.Length);
        for (int i = 0; i < values.Count; i++)
        {
            string expected = values[i].ToString("R", CultureInfo.InvariantCulture);
            // A whole value gets a point, so 5 becomes 5.0, but 1E+09 already has an exponent and
            // stays as it is.
            if (expected.IndexOfAny(new[] { '.', 'E' }) < 0) expected += ".0";
            Assert.Equal(expected, texts[i]);
            // Bits are compared because 0 and -0 are equal as floats; only the bits show that the
            // sign survived.
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(float.Parse(texts[i], CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// The rotation has a w of 2 and the position is (1, 2, 3), so neither is of unit length and
    /// the nested forms of such values are written as well.
    /// </summary>
    private static ExpObjectInteractionBehaviourData Spin(string id) => new()
    {
        ExpObjectBehaviourId = id,
        ExpObjectBehaviourType = 1,
        ExpObjectBehaviourAnimationData = new ExpBehaviourAnimationData
        {
            ActiveInteractionsAllKeyframe = new ExpBehaviourAnimationCurveData
            {
                AnimationCurveValues = new()
                {
                    new() { CurveKeyFrameKeyPosition = new Vector3(1, 2, 3), CurveKeyFrameKeyRotation = new Quaternion(0.1f, 0.2f, 0.3f, 2f), CurveKeyFrameKeyScale = Vector3.one },
                },
            },
            Loop = 1,
        },
    };

    /// <summary>An object whose behaviour and annotation lists are also its states' lists, under a chain of parts.</summary>
    private static CrossApplicationExperienceDetailData Shared(int partLevels, out ExpObject deepest)
    {
        var behaviours = new List<ExpObjectInteractionBehaviourData> { Spin("b1"), Spin("b2") };
        var annotations = new List<ExpAnnotationObjectData>
        {
            new() { ActiveAnnotationId = "n1", AnnotationTextContent = new ExpText { ExpTextValue = "Hi" }, AnnotationLabelOffest = new(1, 2, 0) },
        };
        // Captures the two lists instead of copying them: an object and its three states all point
        // at the same instances.
        ExpObject Make(string id) => new()
        {
            ExpObjectId = id,
            ExpObjectInteractionDetails = behaviours,
            ExpObjectAnnotationDetails = annotations,
            ExpObjectBehaviouralProperties = Enumerable.Range(0, 3).Select(p => new ExpObjectBehaviouralProperty
            {
                ExpObjectBehaviourId = "p" + p,
                ExpObjectProperty = new ExpObjectProperty { ExpObjectInteractionObjects = behaviours, ExpObjectAnnotationObjects = annotations },
            }).ToList(),
        };
        var root = Make("root");
        deepest = root;
        // Each round hangs one part under the last, which adds an array and an object to the
        // nesting. With zero levels, deepest stays the root.
        for (int i = 0; i < partLevels; i++)
        {
            var part = Make("part" + i);
            deepest.ExpObjectPartDetails = new() { part };
            deepest = part;
        }
        var doc = new CrossApplicationExperienceDetailData();
        doc.AddExperienceObject(root, false);
        doc.AddExperienceObject(Make("second"), false);
        return doc;
    }

    // 0: shallow; 48: the deepest shared lists sit where their copy is not used (the depth limit is close)
    // and the text still fits; 57: only the deepest lists' own insides pass the depth limit; 60: the parts
    // themselves do. Past the limit both writes refuse.
    [Theory]
    [InlineData(0, true)]
    [InlineData(48, true)]
    [InlineData(57, false)]
    [InlineData(60, false)]
    public void Lists_held_by_several_members_are_written_in_full_wherever_they_stand(int partLevels, bool fits)
    {
        var doc = Shared(partLevels, out _);

        bool written = ExperienceDocument.TryWrite(doc, out string json, out string error);
        string plain = null;
        bool plainWritten = true;
        // The plain serializer decides what is right: its JsonException on too deep a document
        // must coincide with TryWrite returning false.
        try { plain = JsonSerializer.Serialize(doc, ExperienceDocument.Options); }
        catch (JsonException) { plainWritten = false; }

        Assert.Equal(plainWritten, written);
        Assert.Equal(fits, written);
        if (!written)
        {
            Assert.NotNull(error);
            return;
        }
        Assert.Equal(plain, json);
        Assert.True(ExperienceDocument.TryRead(json, out _, out error), error);
        // The reader's default depth limit is 64, and 48 part levels alone nest 96 deep, so the
        // document's own limit is passed. Index 1 is the object without parts.
        var obj = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = ExperienceDocument.MaxDepth })["ExpObjects"][1];
        foreach (var state in obj["ExpObjectBehaviouralProperties"].AsArray())
        {
            Assert.Equal(obj["ExpObjectInteractionDetails"].ToJsonString(), state["ExpObjectProperty"]["ExpObjectInteractionObjects"].ToJsonString());
            Assert.Equal(obj["ExpObjectAnnotationDetails"].ToJsonString(), state["ExpObjectProperty"]["ExpObjectAnnotationObjects"].ToJsonString());
        }
        // Guards the comparisons above, which would also hold if the lists had been written empty.
        Assert.Equal(2, obj["ExpObjectInteractionDetails"].AsArray().Count);
    }

    /// <summary>
    /// The added behaviour belongs to a list held by two objects and their six states, so it must
    /// turn up in eight places. Text remembered from the first write would fail the comparison with
    /// the plain serializer.
    /// </summary>
    [Fact]
    public void A_list_changed_between_two_writes_is_written_as_it_is_now()
    {
        var doc = Shared(0, out var root);
        string before = ExperienceDocument.Write(doc);

        root.ExpObjectInteractionDetails.Add(Spin("b3"));
        string after = ExperienceDocument.Write(doc);

        Assert.NotEqual(before, after);
        Assert.Equal(JsonSerializer.Serialize(doc, ExperienceDocument.Options), after);
    }

    // A list's text is copied where it comes again only because nothing inside it can be one of the records
    // around it: no record type reachable from its elements can hold such a list.
    [Theory]
    [InlineData(typeof(ExpObjectInteractionBehaviourData))]
    [InlineData(typeof(ExpAnnotationObjectData))]
    public void Records_of_a_shared_list_cannot_hold_anything_that_encloses_the_list(Type element)
    {
        var listType = typeof(List<>).MakeGenericType(element);
        var inside = Reachable(element);

        // A member typed as object could hold anything, including the enclosing list, so the type
        // walk would prove nothing.
        Assert.DoesNotContain(typeof(object), inside);
        Assert.All(inside, t => Assert.DoesNotContain(listType, Reachable(t)));
    }

    /// <summary>
    /// Collects the types that can be met from a start type through generic arguments, public
    /// instance fields and subclasses. Primitives, strings and enums end a branch and are left out
    /// of the result.
    /// </summary>
    private static HashSet<Type> Reachable(Type start)
    {
        var seen = new HashSet<Type>();
        var todo = new Stack<Type>();
        todo.Push(start);
        while (todo.Count > 0)
        {
            var t = todo.Pop();
            // Add returns false for a type already seen, which is what ends the walk on types that
            // refer to each other.
            if (t.IsPrimitive || t == typeof(string) || t.IsEnum || !seen.Add(t)) continue;
            // Arguments are pushed before the System check, so a List is not looked into but its
            // element type still is.
            if (t.IsGenericType)
                foreach (var a in t.GetGenericArguments()) todo.Push(a);
            if (t.Namespace?.StartsWith("System") == true) continue;
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance)) todo.Push(f.FieldType);
            // A field declared with a base type may hold a derived record, so subclasses from the
            // same assembly count as reachable.
            foreach (var d in t.Assembly.GetTypes().Where(d => d.IsSubclassOf(t))) todo.Push(d);
        }
        return seen;
    }
}
