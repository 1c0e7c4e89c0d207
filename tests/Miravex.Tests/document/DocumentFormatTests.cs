/*
 * Pins down the JSON text that ExperienceDocument writes and what it accepts when reading, so that
 * stored documents keep their form. Most tests build a small document with the helpers at the end
 * of the class, write it, and then check the raw text, the parsed tree or the document read back.
 * Others feed hand-written JSON to the reader, to cover input the writer would not produce. The
 * failure tests check two layers: TryWrite and TryRead return false with an error text, while
 * Write and Read return null and log one error line. Member names, their order and the exact
 * number text are part of what is checked, so renaming or reordering a member of the document
 * types can break tests here.
 */
using System.Text;
using System.Text.Json.Nodes;
using Miravex.Document;
using Miravex.Platform;

namespace Miravex.Tests.Document;

public class DocumentFormatTests
{
    /// <summary>
    /// Whole values get a trailing .0, so 1 is written as 1.0 and 16777216 as 16777216.0, but a
    /// value written with an exponent gets no point: 1e20 becomes 1E+20.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0f, "0.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(-3f, "-3.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.57735026f, "0.57735026")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(16777216f, "16777216.0")]
    public void Floats_are_written_in_the_shortest_form_that_reads_back_with_a_point_on_whole_values(float value, string text)
    {
        string json = ExperienceDocument.Write(new CrossApplicationExperienceDetailData
        {
            ExpMarker = new() { new ExpMarker { ExpMarkerPositionOffset = new VectorParamDefinition(value, 0, 0) } },
        });

        // The comma in the expected text marks the end of the number. Without it, an expected 0.1
        // would also match 0.15.
        Assert.Contains("\"ExpMarkerPositionOffset\":{\"x\":" + text + ",", json);
        var back = ExperienceDocument.Read(json);
        Assert.Equal(value, back.ExpMarker[0].ExpMarkerPositionOffset.x);
        // Plain equality treats 0 and -0 as the same number, so the bits are compared as well;
        // that is what proves the sign of -0 survives the round trip.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.ExpMarker[0].ExpMarkerPositionOffset.x));
    }

    /// <summary>
    /// The value 123456789.125 has more digits than a float can hold. Had it passed through a float
    /// on the way, it would come back as 123456792.
    /// </summary>
    [Theory]
    [InlineData(2.0, "2.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(123456789.125, "123456789.125")]
    public void Doubles_use_the_same_form(double value, string text)
    {
        var doc = new CrossApplicationExperienceDetailData { ExpLocation = new ExpLocation { Latitude = value } };
        string json = ExperienceDocument.Write(doc);
        Assert.Contains("\"Latitude\":" + text + ",", json);
        Assert.Equal(value, ExperienceDocument.Read(json).ExpLocation.Latitude);
    }

    [Fact]
    public void Integers_and_flags_are_written_plain_and_unset_members_as_null()
    {
        var json = ExperienceDocument.Write(new CrossApplicationExperienceDetailData
        {
            ExpPages = new() { new ExpPage { ExpPageIndex = 7 } },
        });
        // Parsing the output gives access to one page by itself; its keys come back in the order
        // they were written, which the comparison of names relies on.
        var page = JsonNode.Parse(json)["ExpPages"][0].AsObject();

        Assert.Equal("7", page["ExpPageIndex"].ToJsonString());
        Assert.Equal(new[] { "ExpPageId", "ExpPageIndex", "ExpPageDescription", "ExpPageContent", "ExpPageSettings" },
            page.Select(p => p.Key).ToArray());
        Assert.Null(page["ExpPageContent"]);
        // The indexer of a JsonObject returns null both for a JSON null and for a key that is not
        // there, so the check above cannot tell them apart. This one proves the key was written.
        Assert.True(page.ContainsKey("ExpPageContent"));
    }

    /// <summary>
    /// Accented letters, Chinese text, emoji and the characters + &lt; &gt; &amp; ' have to appear
    /// as themselves, although a JSON encoder set up for HTML would escape them. Quotes,
    /// backslashes and control characters must be escaped.
    /// </summary>
    [Fact]
    public void Text_is_plain_utf8_with_only_the_escapes_json_requires()
    {
        var doc = new CrossApplicationExperienceDetailData
        {
            ExpName = "Café Ünïcode 🎉 a+b<c>&d'e",
            ExpDescription = "\"quoted\" back\\slash\nline\u0007",
            ExpSearchtag = new() { "北京", "👩‍👩‍👧", "𝄞" },
        };
        doc.AddExperienceObject(new ExpObject { ExpObjectId = "o", ExpObjectName = "Æble & pære <3" }, false);

        string json = ExperienceDocument.Write(doc);

        Assert.StartsWith("""
            {"ExpVersion":null,"ExpUUID":null,"ExpName":"Café Ünïcode 🎉 a+b<c>&d'e","ExpDescription":"\"quoted\" back\\slash\nline\u0007","ExpIcon":null,"ExpSearchtag":["北京","👩‍👩‍👧","𝄞"],
            """, json);
        Assert.Contains("""{"ExpObjectId":"o","ExpObjectName":"Æble & pære <3",""", json);
        var back = ExperienceDocument.Read(json);
        Assert.Equal(doc.ExpName, back.ExpName);
        Assert.Equal(doc.ExpDescription, back.ExpDescription);
        Assert.Equal(doc.ExpSearchtag, back.ExpSearchtag);
    }

    /// <summary>
    /// A root member that is added or removed changes the count of 15, and the first and last keys
    /// guard the two ends of the order. A JSON null in the parsed tree is a null node, which is
    /// what the check on the values relies on.
    /// </summary>
    [Fact]
    public void An_empty_document_writes_every_root_member_as_null()
    {
        var root = JsonNode.Parse(ExperienceDocument.Write(new CrossApplicationExperienceDetailData())).AsObject();

        Assert.Equal(15, root.Count);
        Assert.All(root, p => Assert.Null(p.Value));
        Assert.Equal("ExpVersion", root.First().Key);
        Assert.Equal("ExpModifiedDateTime", root.Last().Key);
    }

    /// <summary>
    /// The error text names the offending member by its path from the root, with list indexes in
    /// brackets. These are the two long prefixes of such paths; they follow the shape that
    /// OneObjectDocument and KeyFrameBehaviour build and have to change with it.
    /// </summary>
    private const string State = "ExpObjects[0].ExpObjectBehaviouralProperties[0].ExpObjectProperty.";
    private const string KeyFrame = "ExpObjects[0].ExpObjectInteractionDetails[0].ExpObjectBehaviourAnimationData.ActiveInteractionsAllKeyframe.AnimationCurveValues[0].";

    /// <summary>
    /// A row holds a label, an action that puts one NaN or infinity into a fresh document, and the
    /// path the error must name. The bad component is not always the first: with a scale of (1,
    /// infinity, 1) the path must end in .y, so naming the vector or its first member is not
    /// enough. For key frames the component itself must be named, not a length or angle derived
    /// from it.
    /// </summary>
    public static TheoryData<string, Action<CrossApplicationExperienceDetailData>, string> NonFinite => new()
    {
        { "transform NaN", d => Transform(d).ObjectTransformPosition = new VectorParamDefinition(float.NaN, 0, 0),
            State + "ExpObjectTransformProperties.ObjectTransformPosition.x" },
        { "scale infinity", d => Transform(d).ObjectTransformScale = new VectorParamDefinition(1, float.PositiveInfinity, 1),
            State + "ExpObjectTransformProperties.ObjectTransformScale.y" },
        { "colour -infinity", d => d.ExpObjects[0].ExpObjectBehaviouralProperties[0].ExpObjectProperty.ExpObjectMaterials =
            new() { new ExpMaterial { ExpMaterialColor = new ExpColor(0, 0, float.NegativeInfinity, 1) } },
            State + "ExpObjectMaterials[0].ExpMaterialColor.ExpColorBComponent" },
        { "key frame position NaN", d => d.ExpObjects[0].ExpObjectInteractionDetails = new() { KeyFrameBehaviour(new Vector3(0, float.NaN, 0), Quaternion.identity) },
            KeyFrame + "CurveKeyFrameKeyPosition.y" },
        { "key frame rotation infinity", d => d.ExpObjects[0].ExpObjectInteractionDetails = new() { KeyFrameBehaviour(Vector3.zero, new Quaternion(0, 0, float.PositiveInfinity, 1)) },
            KeyFrame + "CurveKeyFrameKeyRotation.z" },
        { "location NaN", d => d.ExpLocation = new ExpLocation { Altitude = double.NaN }, "ExpLocation.Altitude" },
    };

    /// <summary>
    /// TryWrite must report failure and give no partial JSON.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_value_JSON_cannot_carry_fails_the_write_with_a_message(string _, Action<CrossApplicationExperienceDetailData> spoil, string named)
    {
        var doc = OneObjectDocument();
        spoil(doc);

        Assert.False(ExperienceDocument.TryWrite(doc, out string json, out string error));
        Assert.Null(json);
        Assert.Contains(named, error);

        // The capture begins after the TryWrite call, so the single error line counted below
        // belongs to Write alone.
        using var log = new LogLines();
        Assert.Null(ExperienceDocument.Write(doc));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith(ExperienceDocument.CreateJsonFailureLine, line);
        Assert.Contains(named, line);
    }

    /// <summary>
    /// The numbers are chosen to come out even: (3, 0, 4) has the squared length 9 + 16 = 25 and
    /// the length 5, and dividing by 5 gives (0.6, 0, 0.8). That nested vector has length 1 and
    /// carries no normalized member of its own, which ends the nesting.
    /// </summary>
    [Fact]
    public void Key_frame_vectors_carry_their_derived_members()
    {
        var key = Key(Behaviour(KeyFrameBehaviour(new Vector3(3, 0, 4), Quaternion.identity)));
        var position = key["CurveKeyFrameKeyPosition"].AsObject();

        Assert.Equal(new[] { "x", "y", "z", "normalized", "magnitude", "sqrMagnitude" }, position.Select(p => p.Key).ToArray());
        Assert.Equal("5.0", position["magnitude"].ToJsonString());
        Assert.Equal("25.0", position["sqrMagnitude"].ToJsonString());
        Assert.Equal("""{"x":0.6,"y":0.0,"z":0.8,"magnitude":1.0,"sqrMagnitude":1.0}""", position["normalized"].ToJsonString());
    }

    /// <summary>
    /// A zero vector has no direction to write, so normalized is left out altogether and not
    /// written as null, while both lengths are still written as 0.0.
    /// </summary>
    [Fact]
    public void A_key_frame_at_the_origin_has_no_normalized_member()
    {
        var key = Key(Behaviour(KeyFrameBehaviour(Vector3.zero, Quaternion.identity)));
        Assert.Equal("""{"x":0.0,"y":0.0,"z":0.0,"magnitude":0.0,"sqrMagnitude":0.0}""", key["CurveKeyFrameKeyPosition"].ToJsonString());
    }

    /// <summary>
    /// The rotation (0, 0, 0, 2) normalizes to (0, 0, 0, 1), which is written one level down.
    /// Normalizing that again changes nothing, so the nesting stops there; the identity is already
    /// in that form and gets no normalized member at all.
    /// </summary>
    [Fact]
    public void A_rotation_carries_euler_angles_and_its_normalized_form_until_the_chain_repeats()
    {
        var unnormalised = Key(Behaviour(KeyFrameBehaviour(Vector3.zero, new Quaternion(0, 0, 0, 2))))["CurveKeyFrameKeyRotation"].AsObject();
        Assert.Equal(new[] { "x", "y", "z", "w", "eulerAngles", "normalized" }, unnormalised.Select(p => p.Key).ToArray());
        var normalized = unnormalised["normalized"].AsObject();
        Assert.Equal("1.0", normalized["w"].ToJsonString());
        Assert.False(normalized.ContainsKey("normalized"));

        var identity = Key(Behaviour(KeyFrameBehaviour(Vector3.zero, Quaternion.identity)))["CurveKeyFrameKeyRotation"].AsObject();
        Assert.False(identity.ContainsKey("normalized"));
    }

    /// <summary>
    /// The input contradicts itself on purpose. The components, the normalized forms and the
    /// magnitude of 99 disagree with the expected result, so the test fails if a derived member is
    /// used, or if the rotation is built from x, y, z and w in place of the 90 degrees about y in
    /// eulerAngles. The angle is compared with a tolerance because converting from degrees rounds.
    /// </summary>
    [Fact]
    public void Reading_a_rotation_prefers_its_euler_angles_and_ignores_derived_members()
    {
        string json = Document("""
            {"CurveKeyFrameKeyPosition":{"x":1,"y":2,"z":3,"normalized":{"x":9,"y":9,"z":9},"magnitude":99},
             "CurveKeyFrameKeyRotation":{"x":0.1,"y":0.2,"z":0.3,"w":0.9,"eulerAngles":{"x":0,"y":90,"z":0},"normalized":{"x":1,"y":0,"z":0,"w":0}},
             "CurveKeyFrameKeyScale":{"x":2,"y":2,"z":2,"normalized":{"x":1,"y":1,"z":1,"normalized":{"x":0,"y":0,"z":0}}}}
            """);
        var key = ReadKey(json);

        Assert.Equal(new Vector3(1, 2, 3), key.CurveKeyFrameKeyPosition);
        Assert.Equal(new Vector3(2, 2, 2), key.CurveKeyFrameKeyScale);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), key.CurveKeyFrameKeyRotation) < 0.01f);
    }

    /// <summary>
    /// A turn of 360 degrees shows the problem: halved, it gives about (0, 0, 0, -1), while its
    /// Euler angles describe no turn and convert to (0, 0, 0, 1). At 430 degrees, y and w are both
    /// negative, whereas the equal turn of 70 degrees has both positive. The reader therefore needs
    /// the stored components to choose the sign, even though it takes the rotation from the angles.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(360f)]
    [InlineData(430f)]
    public void A_rotation_read_from_its_euler_angles_keeps_the_sign_it_was_stored_with(float turnDegrees)
    {
        // A spin's last key is its first pose a full turn on, stored with all four signs flipped; read back with
        // the other signs, the component curves would turn the object back instead of on.
        var stored = Quaternion.AngleAxis(turnDegrees, Vector3.up);
        var read = ReadKey(ExperienceDocument.Write(Behaviour(KeyFrameBehaviour(Vector3.zero, stored))))
            .CurveKeyFrameKeyRotation;

        // A quaternion and its negative are the same rotation, so the angle between them cannot
        // reveal a flipped sign. The dot product can: it is near 1 when the signs agree and near
        // -1 when they are flipped.
        Assert.True(Quaternion.Dot(stored, read) > 0.99999f, $"stored {stored}, read {read}");
        Assert.True(Quaternion.Angle(stored, read) < 0.01f);
    }

    /// <summary>
    /// Euler angles may be missing or null, and both lead to the components. The third case also
    /// puts the keys out of order and omits x and z, which then read as 0, and holds an empty
    /// nested normalized that must do no harm.
    /// </summary>
    [Theory]
    [InlineData("""{"x":0,"y":0.70710677,"z":0,"w":0.70710677}""")]
    [InlineData("""{"x":0,"y":0.70710677,"z":0,"w":0.70710677,"eulerAngles":null}""")]
    [InlineData("""{"w":0.70710677,"y":0.70710677,"normalized":{"x":0,"y":0.70710677,"z":0,"w":0.70710677,"normalized":{}}}""")]
    public void A_rotation_without_euler_angles_is_read_from_its_components(string rotation)
    {
        var key = ReadKey(Document("""{"CurveKeyFrameKeyRotation":""" + rotation + "}"));
        Assert.Equal(new Quaternion(0, 0.70710677f, 0, 0.70710677f), key.CurveKeyFrameKeyRotation);
    }

    /// <summary>
    /// An explicit null is kept as null, for lists and nested records as well as for text. A
    /// missing member keeps what the constructor gave it, which is why the active flag is true in a
    /// state that does not mention it. Unknown keys such as SomethingNew are skipped with
    /// everything inside them.
    /// </summary>
    [Fact]
    public void Nulls_and_missing_members_read_as_absent_or_as_constructed()
    {
        var doc = ExperienceDocument.Read("""
            {"ExpName":null,"ExpSearchtag":null,"ExpAssets":null,
             "ExpObjects":[{"ExpObjectId":"o","ExpObjectAssetData":null,"ExpObjectBehaviouralProperties":[
                {"ExpObjectBehaviourId":"p","ExpObjectProperty":{"ExpObjectMaterials":null}},
                {"ExpObjectBehaviourId":"q","ExpObjectProperty":null}]}],
             "ExpPages":[{"ExpPageId":"p","ExpPageContent":null},null],
             "SomethingNew":{"deep":[1,2,3]}}
            """);

        Assert.NotNull(doc);
        Assert.Null(doc.ExpName);
        Assert.Null(doc.ExpSearchtag);
        Assert.Null(doc.ExpAssets);
        Assert.Null(doc.ExpObjects[0].ExpObjectAssetData);
        var state = doc.ExpObjects[0].ExpObjectBehaviouralProperties[0].ExpObjectProperty;
        Assert.True(state.ExpObjectIsActiveInHeirarchy);
        Assert.Null(state.ExpObjectTransformProperties);
        Assert.Null(doc.ExpObjects[0].ExpObjectBehaviouralProperties[1].ExpObjectProperty);
        Assert.Null(doc.ExpPages[0].ExpPageContent);
        // A null inside a list stays as a null entry and is not dropped, so the positions of the
        // other entries hold, and code that walks the pages has to expect it.
        Assert.Null(doc.ExpPages[1]);
    }

    /// <summary>
    /// The looser match applies to nested records as well as to the root, as the page index shows.
    /// </summary>
    [Fact]
    public void Keys_match_members_ignoring_case_when_no_exact_key_is_there()
    {
        var doc = ExperienceDocument.Read("""{"expname":"lower","EXPUUID":"upper","ExpPages":[{"exppageindex":4}]}""");
        Assert.Equal("lower", doc.ExpName);
        Assert.Equal("upper", doc.ExpUUID);
        Assert.Equal(4, doc.ExpPages[0].ExpPageIndex);
    }

    /// <summary>
    /// The asset goes into the root list as the fuller object asset record, and its polygon
    /// vertices must be written there too. The order is fixed as well, with the asset id first and
    /// the polygon key last.
    /// </summary>
    [Fact]
    public void Root_asset_entries_keep_the_polygon_key_of_the_object_asset_records_they_are()
    {
        var asset = new ExpObjectAssetData { ExpAssetId = "SurfacePlane5Object", ExpObjectPolygonVertices = new() { new(1, 2, 3) } };
        var doc = new CrossApplicationExperienceDetailData();
        doc.AddExperienceAsset(asset, false);

        var entry = JsonNode.Parse(ExperienceDocument.Write(doc))["ExpAssets"][0].AsObject();
        Assert.Equal("ExpObjectPolygonVertices", entry.Last().Key);
        Assert.Equal("""[{"x":1.0,"y":2.0,"z":3.0}]""", entry["ExpObjectPolygonVertices"].ToJsonString());
        Assert.Equal("ExpAssetId", entry.First().Key);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON of the wrong shape, and values that do not fit. A null is
    /// refused for a number although it is accepted for text, lists and records; 99999999999 is
    /// beyond the int limit of 2147483647, and 1e999 is beyond even a double. The deep case nests
    /// 70 records, each an object with an array inside; with the root object and its list that
    /// makes 142 levels.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "empty", "" },
        { "blank", "   " },
        { "not JSON", "<html>502 Bad Gateway</html>" },
        { "truncated", """{"ExpName":"a","ExpPages":[{"ExpPageId":""" },
        { "array root", "[1,2,3]" },
        { "JSON null", "null" },
        { "text for a list", """{"ExpPages":"many"}""" },
        { "text for a number", """{"ExpPages":[{"ExpPageIndex":"one"}]}""" },
        { "null for a number", """{"ExpPages":[{"ExpPageIndex":null}]}""" },
        { "integer overflow", """{"ExpPages":[{"ExpPageIndex":99999999999}]}""" },
        { "float overflow", """{"ExpMarker":[{"ExpMarkerPositionOffset":{"x":1e999,"y":0,"z":0}}]}""" },
        { "double overflow", """{"ExpLocation":{"Latitude":-1e999}}""" },
        { "trailing garbage", """{"ExpName":"a"} x""" },
        { "too deep", new string('[', 0) + """{"ExpObjects":[""" + string.Concat(Enumerable.Repeat("""{"ExpObjectPartDetails":[""", 70)) + string.Concat(Enumerable.Repeat("]}", 70)) + "]}" },
    };

    /// <summary>
    /// The same input goes through both entry points: TryRead must return a reason and no document,
    /// and Read must return null and leave exactly one error line with its own prefix.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_document_that_cannot_be_read_is_a_logged_failure_and_no_document(string _, string json)
    {
        Assert.False(ExperienceDocument.TryRead(json, out var doc, out string error));
        Assert.Null(doc);
        Assert.False(string.IsNullOrEmpty(error));

        using var log = new LogLines();
        Assert.Null(ExperienceDocument.Read(json));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("====== ExperienceDocument.Read ====== ", line);
    }

    /// <summary>
    /// Two documents made here differ in nothing but the name, so a difference in size comes from
    /// the name alone.
    /// </summary>
    private static CrossApplicationExperienceDetailData Named(string name) => new() { ExpName = name };

    // The size limit counts UTF-8 bytes: "é" is two, "🎉" four, so texts of the same length differ in size.
    [Theory]
    [InlineData("aaaa")]
    [InlineData("éé")]
    [InlineData("🎉")]
    public void Whatever_the_writer_writes_up_to_the_limit_the_reader_reads(string name)
    {
        // The limit is measured from the writer's own output, so the cases sit exactly on the
        // boundary: a document of that many bytes passes and one byte less is refused, by writer
        // and reader alike. All three names take four bytes, but the last two are just two chars
        // long. If the size were counted in chars, those documents would seem two smaller and slip
        // under the limit of one byte less.
        int bytes = Encoding.UTF8.GetByteCount(ExperienceDocument.Write(Named(name)));

        Assert.True(ExperienceDocument.TryWrite(Named(name), bytes, out string json, out string error), error);
        Assert.True(ExperienceDocument.TryRead(json, bytes, out CrossApplicationExperienceDetailData back, out error), error);
        Assert.Equal(name, back.ExpName);

        Assert.False(ExperienceDocument.TryWrite(Named(name), bytes - 1, out json, out error));
        Assert.Null(json);
        Assert.Contains($"larger than {bytes - 1:N0} bytes", error);
        Assert.False(ExperienceDocument.TryRead(ExperienceDocument.Write(Named(name)), bytes - 1, out back, out error));
        Assert.Contains("larger than", error);
    }

    /// <summary>
    /// The unlimited-looking call to Write still has to succeed here, since its result supplies the
    /// size that the two limits are set from.
    /// </summary>
    [Fact]
    public void A_document_too_large_to_read_back_is_refused_by_the_writer()
    {
        var doc = OneObjectDocument();
        // Two thousand objects with distinct ids make the document large enough for the size check
        // below; the accented names keep its byte count above its char count.
        for (int i = 0; i < 2_000; i++)
            doc.AddExperienceObject(new ExpObject { ExpObjectId = "object " + i, ExpObjectName = "Ünïcode " + i }, false);
        int bytes = Encoding.UTF8.GetByteCount(ExperienceDocument.Write(doc));

        // Well past the first buffer, and refused by one byte.
        Assert.True(bytes > 256 * 1024);
        Assert.True(ExperienceDocument.TryWrite(doc, bytes, out _, out _));
        Assert.False(ExperienceDocument.TryWrite(doc, bytes - 1, out _, out string error));
        Assert.Contains("was not written", error);
    }

    /// <summary>
    /// Forty nested records make 82 levels with the root object and its list. Together with the 142
    /// levels refused above, this brackets the depth the reader must allow without stating the
    /// exact cap.
    /// </summary>
    [Fact]
    public void Nesting_within_the_cap_reads()
    {
        string json = """{"ExpObjects":[""" + string.Concat(Enumerable.Repeat("""{"ExpObjectPartDetails":[""", 40)) + string.Concat(Enumerable.Repeat("]}", 40)) + "]}";
        Assert.True(ExperienceDocument.TryRead(json, out var doc, out _));
        Assert.Single(doc.ExpObjects);
    }

    /// <summary>
    /// The time of day only, on the 24-hour clock with two digits each, whatever regional settings the thread
    /// runs under: a twelve-hour pattern with its own separator must not reach the document.
    /// </summary>
    [Theory]
    [InlineData(21, 4, 5, "21:04:05")]
    [InlineData(9, 5, 7, "09:05:07")]
    [InlineData(0, 0, 0, "00:00:00")]
    public void Modified_time_is_the_local_time_of_day_in_one_fixed_pattern(int h, int m, int s, string expected)
    {
        using var _ = Clock.Use(ManualClock.StandingAt(new DateTime(2025, 2, 3, h, m, s)));
        // The invariant culture is read-only, so its clone is what can be changed.
        var regional = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        // With this pattern 21:04:05 would come out as 9.04.05 pm. The separator is changed too
        // because a colon in a custom time format stands for the culture's separator: even
        // HH:mm:ss would give 21.04.05 here unless the code formats with a fixed culture.
        regional.DateTimeFormat.LongTimePattern = "h.mm.ss tt";
        regional.DateTimeFormat.TimeSeparator = ".";
        regional.DateTimeFormat.PMDesignator = "pm";
        // The current culture belongs to the thread, which may go on to run other tests, so it is
        // put back even when the assertion fails.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = regional;
        try
        {
            Assert.Equal(expected, ExperienceDocument.ModifiedTimeText());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The smallest document the helpers can work on: one object with one state whose transform
    /// record exists but has no values set by this method. Transform and the non-finite cases reach
    /// into exactly these places, so none of them may be left out.
    /// </summary>
    private static CrossApplicationExperienceDetailData OneObjectDocument()
    {
        var doc = new CrossApplicationExperienceDetailData();
        doc.AddExperienceObject(new ExpObject
        {
            ExpObjectId = "o",
            ExpObjectBehaviouralProperties = new()
            {
                new() { ExpObjectBehaviourId = "p", ExpObjectProperty = new ExpObjectProperty { ExpObjectTransformProperties = new() } },
            },
        }, false);
        return doc;
    }

    /// <summary>
    /// Returns the record held by the document, not a copy, so assigning to its members changes
    /// what will be written. It throws unless the first object has a state with a transform.
    /// </summary>
    private static ObjectTransformPropertyDefinition Transform(CrossApplicationExperienceDetailData d) =>
        d.ExpObjects[0].ExpObjectBehaviouralProperties[0].ExpObjectProperty.ExpObjectTransformProperties;

    /// <summary>
    /// Wraps a single key frame in the layers a stored behaviour has. Scale is not set, so tests
    /// built on this helper check position and rotation.
    /// </summary>
    private static ExpObjectInteractionBehaviourData KeyFrameBehaviour(Vector3 position, Quaternion rotation) => new()
    {
        ExpObjectBehaviourType = 1,
        ExpObjectBehaviourAnimationData = new ExpBehaviourAnimationData
        {
            ActiveInteractionsAllKeyframe = new ExpBehaviourAnimationCurveData
            {
                AnimationCurveValues = new() { new ExpAnimationCurveKeyFrame { CurveKeyFrameKeyPosition = position, CurveKeyFrameKeyRotation = rotation } },
            },
        },
    };

    /// <summary>
    /// Replaces the interaction list of a new one-object document, so the behaviour passed in is at
    /// index 0, where Key and ReadKey look for it.
    /// </summary>
    private static CrossApplicationExperienceDetailData Behaviour(ExpObjectInteractionBehaviourData b)
    {
        var doc = OneObjectDocument();
        doc.ExpObjects[0].ExpObjectInteractionDetails = new() { b };
        return doc;
    }

    /// <summary>
    /// Runs the document through the real writer and returns the first key frame as a JSON tree,
    /// which lets a test see the members and their order as written. A failed write gives null, and
    /// the parse then throws, so the test cannot pass by accident.
    /// </summary>
    private static JsonObject Key(CrossApplicationExperienceDetailData doc) =>
        JsonNode.Parse(ExperienceDocument.Write(doc))["ExpObjects"][0]["ExpObjectInteractionDetails"][0]
            ["ExpObjectBehaviourAnimationData"]["ActiveInteractionsAllKeyframe"]["AnimationCurveValues"][0].AsObject();

    /// <summary>
    /// The reading counterpart of Behaviour: it takes the JSON of one whole key frame and puts it
    /// in the same nesting by hand, so a test can supply members the writer would not write. The
    /// closing brackets must match the opening part one for one.
    /// </summary>
    private static string Document(string keyFrame) =>
        """{"ExpObjects":[{"ExpObjectId":"o","ExpObjectInteractionDetails":[{"ExpObjectBehaviourType":1,"ExpObjectBehaviourAnimationData":{"ActiveInteractionsAllKeyframe":{"AnimationCurveValues":["""
        + keyFrame + "]}}}]}]}";

    /// <summary>
    /// Reads the document and follows the same path as Key, but through the typed records. If the
    /// read fails, Read returns null and this throws at the first step.
    /// </summary>
    private static ExpAnimationCurveKeyFrame ReadKey(string json) =>
        ExperienceDocument.Read(json).ExpObjects[0].ExpObjectInteractionDetails[0]
            .ExpObjectBehaviourAnimationData.ActiveInteractionsAllKeyframe.AnimationCurveValues[0];
}
