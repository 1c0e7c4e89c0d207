/*
 * Measures writing, reading and round-tripping one synthetic experience document in three ways,
 * and separately times how long such a document takes to build. Setup builds the document once and
 * writes it three times, so each read benchmark parses the text of its own writer. The two bare
 * variants share the serializer and differ only in a flag handed to the nested vector and rotation
 * converters, which must accept both text forms when reading. DocumentBenchData supplies the
 * document to both benchmark classes, so a change to its mix of objects shifts the figures of
 * both.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Ids;

namespace Miravex.Benchmarks;

/// <summary>
/// Writing and reading a 50-page, 500-object experience document through the document reader and writer
/// (number form, vector member form, size and depth caps, non-finite checks) against two bare serializer
/// round trips of the same records: "Bare" writes key-frame vectors as plain x/y/z/w, "BareSameForm" writes
/// them in the same member form as the document (derived members and the "normalized" chain), so the ratio
/// against it is our own overhead rather than the size of the format.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DocumentBenchmarks
{
    /// <summary>
    /// These give 500 x 3 = 1,500 page entries, 30 on each page, because ten objects start on each
    /// page and every object covers three.
    /// </summary>
    private const int Pages = 50;
    private const int Objects = 500;
    private const int PagesPerObject = 3;

    private CrossApplicationExperienceDetailData _doc;
    /// <summary>
    /// Each text must be read with the options that wrote it; pairing them otherwise would compare
    /// different formats under one name.
    /// </summary>
    private string _documentJson, _bareJson, _sameFormJson;
    private JsonSerializerOptions _bare, _sameForm;

    /// <summary>
    /// Runs outside the measured time. The options have to exist before the two bare texts are
    /// serialized, and the document before all three.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _doc = DocumentBenchData.Build(Pages, Objects, PagesPerObject);
        _bare = BareOptions(memberForm: false);
        _sameForm = BareOptions(memberForm: true);
        // A null result stops the run here, so the read benchmark is not left timing a document
        // that was never written.
        _documentJson = ExperienceDocument.Write(_doc) ?? throw new InvalidOperationException("document write failed");
        _bareJson = JsonSerializer.Serialize(_doc, _bare);
        _sameFormJson = JsonSerializer.Serialize(_doc, _sameForm);
        Console.WriteLine($"// document text {_documentJson.Length:N0} chars, bare text {_bareJson.Length:N0} chars, " +
                          $"bare same-form text {_sameFormJson.Length:N0} chars");
    }

    private static JsonSerializerOptions BareOptions(bool memberForm)
    {
        // The serializer skips public fields by default, so without this option their content
        // would silently drop out of the bare texts and the comparison would lose its meaning.
        var o = new JsonSerializerOptions { IncludeFields = true };
        // Both converters get the same flag, so one set of options yields either all plain members
        // or all derived ones.
        o.Converters.Add(new PlainVector3(memberForm));
        o.Converters.Add(new PlainQuaternion(memberForm));
        return o;
    }

    /// <summary>
    /// Each category has its own baseline, and the class groups by category, so a write is rated
    /// only against the bare write and a read only against the bare read.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public string Write_Bare() => JsonSerializer.Serialize(_doc, _bare);

    [Benchmark, BenchmarkCategory("Write")]
    public string Write_BareSameForm() => JsonSerializer.Serialize(_doc, _sameForm);

    [Benchmark, BenchmarkCategory("Write")]
    public string Write_Document() => ExperienceDocument.Write(_doc);

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public CrossApplicationExperienceDetailData Read_Bare() =>
        JsonSerializer.Deserialize<CrossApplicationExperienceDetailData>(_bareJson, _bare);

    /// <summary>
    /// The derived members are in this text but the converter has no use for most of them, so the
    /// time includes stepping over the nested chains.
    /// </summary>
    [Benchmark, BenchmarkCategory("Read")]
    public CrossApplicationExperienceDetailData Read_BareSameForm() =>
        JsonSerializer.Deserialize<CrossApplicationExperienceDetailData>(_sameFormJson, _sameForm);

    [Benchmark, BenchmarkCategory("Read")]
    public CrossApplicationExperienceDetailData Read_Document() => ExperienceDocument.Read(_documentJson);

    /// <summary>
    /// Serializes the document again on each call instead of using the text from Setup, so the
    /// figure covers both directions.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("RoundTrip")]
    public CrossApplicationExperienceDetailData RoundTrip_Bare() =>
        JsonSerializer.Deserialize<CrossApplicationExperienceDetailData>(JsonSerializer.Serialize(_doc, _bare), _bare);

    [Benchmark, BenchmarkCategory("RoundTrip")]
    public CrossApplicationExperienceDetailData RoundTrip_BareSameForm() =>
        JsonSerializer.Deserialize<CrossApplicationExperienceDetailData>(JsonSerializer.Serialize(_doc, _sameForm), _sameForm);

    [Benchmark, BenchmarkCategory("RoundTrip")]
    public CrossApplicationExperienceDetailData RoundTrip_Document() => ExperienceDocument.Read(ExperienceDocument.Write(_doc));

    /// <summary>Plain x/y/z, or with the member form's derived members written by the serializer's own number writer.</summary>
    private sealed class PlainVector3(bool memberForm) : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadVector(ref reader);

        /// <summary>
        /// Expects the reader on the opening brace and leaves it on the matching closing one, as
        /// the serializer demands of a converter. Members may come in any order, a repeated one
        /// takes its last value, and a missing one keeps its initial value. The rotation converter
        /// calls it too, for the nested eulerAngles object.
        /// </summary>
        internal static Vector3 ReadVector(ref Utf8JsonReader reader)
        {
            var v = new Vector3();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString();
                // Steps from the member name to its value. Skip then passes over a whole nested
                // object, so the closing brace of "normalized" is consumed there and cannot end
                // this loop early.
                reader.Read();
                if (name == "x") v.x = reader.GetSingle();
                else if (name == "y") v.y = reader.GetSingle();
                else if (name == "z") v.z = reader.GetSingle();
                else reader.Skip();
            }
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            // The buffer of eight is new for each value written and holds the vectors of the chain
            // currently open.
            if (memberForm) WriteMemberForm(writer, value, stackalloc Vector3[8], 0);
            else
            {
                writer.WriteStartObject();
                writer.WriteNumber("x", value.x);
                writer.WriteNumber("y", value.y);
                writer.WriteNumber("z", value.z);
                writer.WriteEndObject();
            }
        }

        /// <summary>
        /// Writes a vector and, nested inside it, its normalized vector, until that one already
        /// stands in the chain. For (0, 2, 0) the nested object holds (0, 1, 0), whose own
        /// normalized vector is itself, so the chain ends there; the outer object then closes with
        /// magnitude 2 and sqrMagnitude 4.
        /// </summary>
        internal static void WriteMemberForm(Utf8JsonWriter writer, Vector3 v, Span<Vector3> enclosing, int depth)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", v.x);
            writer.WriteNumber("y", v.y);
            writer.WriteNumber("z", v.z);
            // Stored before the test below, so that a vector equal to its own normalized form
            // stops at once instead of nesting a copy of itself.
            enclosing[depth] = v;
            Vector3 n = v.normalized;
            // The length test caps the chain at eight levels and keeps the index above within the
            // buffer, even if rounding makes each normalized vector differ slightly from the last.
            // Only the filled slots are searched, as the later ones hold nothing written yet.
            if (depth + 1 < enclosing.Length && !enclosing[..(depth + 1)].Contains(n))
            {
                writer.WritePropertyName("normalized");
                WriteMemberForm(writer, n, enclosing, depth + 1);
            }
            writer.WriteNumber("magnitude", v.magnitude);
            writer.WriteNumber("sqrMagnitude", v.x * v.x + v.y * v.y + v.z * v.z);
            writer.WriteEndObject();
        }
    }

    private sealed class PlainQuaternion(bool memberForm) : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var q = new Quaternion();
            // Null means that no eulerAngles member was met, which keeps it distinct from angles
            // that are present but all zero.
            Vector3? euler = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString();
                // The nested "normalized" rotation carries eulerAngles of its own; skipping it
                // whole keeps those from replacing the outer ones.
                reader.Read();
                if (name == "x") q.x = reader.GetSingle();
                else if (name == "y") q.y = reader.GetSingle();
                else if (name == "z") q.z = reader.GetSingle();
                else if (name == "w") q.w = reader.GetSingle();
                else if (name == "eulerAngles") euler = PlainVector3.ReadVector(ref reader);
                else reader.Skip();
            }
            // Angles win over x, y, z and w wherever they stood in the object, since the choice is
            // made after the loop. Member-form text is therefore rebuilt from its angles, and
            // plain text, which has none, from its four components.
            return euler.HasValue ? Quaternion.Euler(euler.Value) : q;
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
            WriteRotation(writer, value, stackalloc Quaternion[8], 0);

        /// <summary>
        /// Follows the same chain rule as the vectors, with one difference: every level also writes
        /// its angles, and these start a vector chain of their own with a separate buffer.
        /// </summary>
        private void WriteRotation(Utf8JsonWriter writer, Quaternion q, Span<Quaternion> enclosing, int depth)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", q.x);
            writer.WriteNumber("y", q.y);
            writer.WriteNumber("z", q.z);
            writer.WriteNumber("w", q.w);
            if (memberForm)
            {
                writer.WritePropertyName("eulerAngles");
                PlainVector3.WriteMemberForm(writer, q.eulerAngles, stackalloc Vector3[8], 0);
                enclosing[depth] = q;
                Quaternion n = q.normalized;
                // At depth 7 the next level would fall outside the eight slots, so the chain ends
                // there at the latest.
                if (depth + 1 < enclosing.Length && !enclosing[..(depth + 1)].Contains(n))
                {
                    writer.WritePropertyName("normalized");
                    WriteRotation(writer, n, enclosing, depth + 1);
                }
            }
            writer.WriteEndObject();
        }
    }
}

/// <summary>
/// Building a document of N objects on 50 pages through the keyed add operations, as the slide writer does:
/// every object, its asset and its page entries added one at a time.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class DocumentBuildBenchmarks
{
    /// <summary>
    /// Each step is ten times the last, so a build that grows linearly shows about ten times the
    /// time from one row to the next.
    /// </summary>
    [Params(500, 5_000, 50_000)]
    public int Objects;

    /// <summary>
    /// The page count stays at 50 while objects grow, so pages get fuller: 30 entries each at 500
    /// objects, 3,000 each at 50,000. The time also covers making the ids and records, not the add
    /// operations alone.
    /// </summary>
    [Benchmark]
    public CrossApplicationExperienceDetailData Build() => DocumentBenchData.Build(50, Objects, 3);
}

/// <summary>A synthetic experience: every object on a few consecutive pages, some animated, some annotated.</summary>
internal static class DocumentBenchData
{
    /// <summary>
    /// Pages and assets come first because objects refer to them; pages join the document last,
    /// once their contents are filled. Keep pagesPerObject no larger than pages, or an object would
    /// meet the same page twice.
    /// </summary>
    public static CrossApplicationExperienceDetailData Build(int pages, int objects, int pagesPerObject)
    {
        // Both scopes stay open until the method returns, so the helpers called below draw their
        // ids inside them. The underscore is a real variable in a using declaration, hence the
        // second name on the next line.
        using var _ = IdSource.Use(new SequentialIdSource());
        using var __ = Clock.Use(ManualClock.StandingAt(new DateTime(2025, 1, 1, 12, 0, 0)));
        var doc = new CrossApplicationExperienceDetailData
        {
            ExpUUID = UniqueIdUtility.getUniqueExperienceUUID(),
            ExpName = "Benchmark",
            ExpDescription = pages + " pages, " + objects + " objects",
            ExpSearchtag = new List<string> { "bench" },
            ExpModifiedDateTime = ExperienceDocument.ModifiedTimeText(),
        };
        var pageList = new List<ExpPage>();
        for (int p = 0; p < pages; p++)
        {
            pageList.Add(new ExpPage
            {
                ExpPageId = UniqueIdUtility.getWorkspaceId(),
                ExpPageIndex = p + 1,
                ExpPageDescription = "Slide " + (p + 1),
                ExpPageContent = new ExpPageContent(),
                ExpPageSettings = new ExpPageSettings { PageSettings = "Settings" },
            });
        }

        var assets = new List<ExpObjectAssetData>();
        // Forty assets are shared by all objects in turn, object 40 using asset 0 again. Every
        // fourth is a default shape, which makes ten.
        for (int a = 0; a < 40; a++)
        {
            assets.Add(new ExpObjectAssetData
            {
                ExpAssetId = UniqueIdUtility.getUniqueAssetUUID(),
                ExpAssetName = "Asset " + a,
                ExpAssetMimeType = a % 4 == 0 ? "DefaultShapes" : "model/gltf-binary",
                ExpAssetCategory = "Models",
                ExpAssetType = "3D",
                ExpAssetIsDefault = a % 4 == 0,
            });
        }

        for (int i = 0; i < objects; i++)
        {
            var asset = assets[i % assets.Count];
            var obj = new ExpObject
            {
                ExpObjectId = UniqueIdUtility.getUniqueAssetObjectUUID(),
                ExpObjectName = "Object " + i,
                ExpObjectType = "3D",
                ExpObjectAssetData = asset,
                ExpObjectBehaviouralProperties = new List<ExpObjectBehaviouralProperty>(),
            };
            // Stays null for objects without behaviours. One list instance serves the object and
            // each of its visible states, and the annotations are shared likewise. Of 500 objects,
            // 100 are animated, 72 annotated, and the 15 whose number divides by 35 are both.
            List<ExpObjectInteractionBehaviourData> behaviours = null;
            if (i % 5 == 0)
                behaviours = new List<ExpObjectInteractionBehaviourData> { Animation(i).GetBehaviourData() };
            List<ExpAnnotationObjectData> annotations = null;
            if (i % 7 == 0)
                annotations = new List<ExpAnnotationObjectData> { Annotation(i) };
            obj.ExpObjectInteractionDetails = behaviours;
            obj.ExpObjectAnnotationDetails = annotations;

            // Integer division spreads the starting pages evenly in object order: with 50 pages
            // and 500 objects, objects 0 to 9 start on page 0 and object 499 on page 49. The
            // multiplication comes first, since i / objects alone would always be 0.
            int firstPage = i * pages / objects;
            for (int k = 0; k < pagesPerObject; k++)
            {
                // Wraps past the end, so an object starting on page 49 continues on pages 0 and 1.
                var page = pageList[(firstPage + k) % pages];
                // Every third object is inactive on the last of its pages, where its state carries
                // only that flag, with no transform, material or annotation.
                bool hidden = k == pagesPerObject - 1 && i % 3 == 0;
                obj.ExpObjectBehaviouralProperties.Add(new ExpObjectBehaviouralProperty
                {
                    ExpObjectBehaviourId = page.ExpPageId,
                    ExpObjectProperty = hidden ? new ExpObjectProperty { ExpObjectIsActiveInHeirarchy = false } : State(i, k, behaviours, annotations),
                });
                // Added for hidden states too, so the page still lists the object. The page id is
                // the link between this entry and the object's state for the page.
                page.ExpPageContent.AddExperiencePageObject(new ExpPageObject
                {
                    ExpPageObjectId = obj.ExpObjectId,
                    ExpPageObjectName = obj.ExpObjectName,
                    ExpPageObjectType = obj.ExpObjectType,
                    ExpPageObjectBehaviourId = page.ExpPageId,
                }, false);
            }
            // Called once per object, so a shared asset is handed over many times: 500 calls for
            // 40 distinct assets.
            doc.AddExperienceAsset(asset, false);
            doc.AddExperienceObject(obj, false);
        }
        foreach (var page in pageList)
            doc.AddExperiencePage(page, false);
        return doc;
    }

    /// <summary>
    /// Values vary with the object and page so that states differ: object 3 on its second page
    /// stands at about (0.039, 0.25, -1.697), turned by 111. The remainder keeps the angle from 0
    /// to 359.
    /// </summary>
    private static ExpObjectProperty State(int i, int k, List<ExpObjectInteractionBehaviourData> behaviours, List<ExpAnnotationObjectData> annotations) => new()
    {
        ExpObjectMaterials = new List<ExpMaterial>
        {
            new()
            {
                // Even objects get -1 and odd ones an odd index from 1 to 69, so object 71 starts
                // again at 1.
                ExpMaterialIndex = i % 2 == 0 ? -1 : i % 70,
                ExpMaterialColor = new ExpColor(0.1f * (i % 10), 0.5f, 1f - 0.01f * k, 1f),
                ExpTextureData_maintexture = new ExpTexture(),
            },
        },
        ExpObjectAnnotationObjects = annotations,
        ExpObjectInteractionObjects = behaviours,
        ExpObjectTransformProperties = new ObjectTransformPropertyDefinition
        {
            ObjectTransformPosition = new VectorParamDefinition(0.013f * i, 0.25f * k, -1.7f + 0.001f * i),
            ObjectTransformRotation = new VectorParamDefinition(0, (i * 37) % 360, 0),
            ObjectTransformScale = new VectorParamDefinition(1, 1, 1),
            ObjectTransformPositionOffset = new VectorParamDefinition(0, 0, 0),
        },
    };

    /// <summary>
    /// Four keys with delays from 0 to 0.3 and turns of 0, 30, 60 and 90 degrees. Each key holds
    /// two vectors and a rotation, the types the converters above handle. Since only every fifth
    /// object comes here, objects 0, 10 and 20 loop while 5 and 15 do not.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Animation(int i)
    {
        var keys = new List<BehaviourAnimationKeyFrame>();
        for (int k = 0; k < 4; k++)
        {
            keys.Add(new BehaviourAnimationKeyFrame
            {
                AnimationKeyFrameId = UniqueIdUtility.getUniqueKeyframeId(),
                AnimationKeyFrameName = "Key " + k,
                AnimationKeyFrameDelay = 0.1f * k,
                ObjectPositionDataInAnimationKeyFrame = new Vector3(0.1f * k, 0.05f * i, 0),
                ObjectRotationDataInAnimationKeyFrame = Quaternion.Euler(0, 30 * k, 0),
                ObjectScaleDataInAnimationKeyFrame = Vector3.one,
            });
        }
        return new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = UniqueIdUtility.getUniqueBehaviourId(),
            BehaviourName = "Animation " + i,
            behaviourType = ObjectBehaviourType.AnimationCustomBehaviour,
            m_BehaviourAnimationData = new BehaviourAnimationDataEntity
            {
                BehaviourAnimationDataKeyFramesData = keys,
                AnimationSmoothness = 0.5f,
                AnimationPlayInLoop = i % 2 == 0,
            },
        };
    }

    /// <summary>
    /// Called once per annotated object, so its states all show the same label with the same id. It
    /// takes that id from the source Build has put in place, so call it only from there.
    /// </summary>
    private static ExpAnnotationObjectData Annotation(int i) => new()
    {
        ActiveAnnotationId = UniqueIdUtility.getUniqueAnnotationObjectId(),
        ActiveAnnotationName = UniqueIdUtility.getRandomAnnotationName("Object"),
        AnnotationTextContent = new ExpText { ExpTextValue = "Label of object " + i },
        AnnotationLabelOffest = new VectorParamDefinition(10, 20, 0),
        ActiveAnnotationObjectTransformProperties = new ObjectTransformPropertyDefinition
        {
            ObjectTransformPosition = new VectorParamDefinition(0, 0.5f, 0),
            ObjectTransformRotation = new VectorParamDefinition(0, 0, 0),
            ObjectTransformScale = new VectorParamDefinition(1, 1, 1),
        },
        ActiveAnnotationStyleData = new ExpAnnotationStyleData
        {
            LableTextColor = new ExpColor(0, 0, 0, 1),
            LableBGColor = new ExpColor(1, 1, 1, 1),
        },
    };
}
