/*
 * Builds three template and three test experiences in code, turns them and the public assets into
 * bytes, and returns the lot from Files as a map from relative path to content. An experience
 * method makes slides, then objects with their behaviours and a state per slide, then lists the
 * objects on the slides and ties behaviours to triggers. AddList composes the experiences and
 * writes their records, list and version file through Json, Envelope and Record. Assets are static
 * fields made once, while experiences are built anew on each read of Templates or Tests.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Miravex.Document;
using Miravex.Platform;
using static Miravex.Tests.Content.ContentBuilder;

namespace Miravex.Tests.Content;

/// <summary>A file the backend serves to every signed-in user, seeded from the content folder.</summary>
internal sealed class PublicAsset
{
    /// <summary>
    /// SubType starts as empty text so that the asset list gets an empty string and not null; the
    /// other fields stay null until an initialiser sets them. File is a bare name, which Files puts
    /// below PublicAssetFolder.
    /// </summary>
    public string Id, Name, Category, Type, SubType = "", MimeType, File;
    /// <summary>
    /// Must be set: Strings loops over the tags and fails on null.
    /// </summary>
    public List<string> Tags;
    /// <summary>
    /// The file as served: for the sounds that is the zip, not the WAV inside.
    /// </summary>
    public byte[] Bytes;
}

/// <summary>
/// The source of the stand-in services' content folder (src/Miravex.Services/resources/content): the template
/// and test experiences with their lists and versioning files, the public asset files they use (a house model,
/// a picture, a crate texture, a chime and a pop) and the icon of the mixed-media test experience. Everything is
/// made here, nothing is downloaded. <see cref="StandInContentTests"/> checks that the committed files are these;
/// after a change here, run it once with MIRAVEX_WRITE_CONTENT=1 to write them.
/// </summary>
internal static class StandInContent
{
    /// <summary>
    /// Besides naming the experience, this is the start of each string passed to Guid in
    /// MixedMedia, so another value changes the input for the ids of its slides and objects.
    /// </summary>
    public const string MixedMediaId = "MiravexTest_MixedMedia";
    public const string PublicAssetFolder = "PublicAssets";
    public const string PublicAssetList = PublicAssetFolder + "/PublicAssetList.json";

    /// <summary>
    /// Both numbers go into the versioning files as they stand. They are independent of an
    /// experience's own Version, and nothing here raises them when content changes.
    /// </summary>
    private const int TemplateListVersion = 2;
    private const int TestListVersion = 2;

    /// <summary>
    /// The bytes are made once, when the class is initialised, and so are those of the assets
    /// below.
    /// </summary>
    public static readonly PublicAsset House = new()
    {
        Id = "MiravexSample_House", Name = "Little House", Category = "Models", Type = CrossApplicationConstants.ASSET_TYPE_3D,
        MimeType = "model/gltf-binary", File = "House.glb", Tags = new() { "house", "model" }, Bytes = ContentModel.HouseGlb(),
    };

    public static readonly PublicAsset Sunset = new()
    {
        Id = "MiravexSample_Sunset", Name = "Sunset", Category = "Images", Type = CrossApplicationConstants.ASSET_TYPE_2DIMAGE,
        MimeType = "image/png", File = "Sunset.png", Tags = new() { "sunset", "picture" }, Bytes = ContentMedia.SunsetPng(),
    };

    public static readonly PublicAsset Crate = new()
    {
        Id = "MiravexSample_Crate", Name = "Crate Wood", Category = "Textures", Type = CrossApplicationConstants.ASSET_TYPE_2DIMAGE,
        SubType = CrossApplicationConstants.ASSET_SUBTYPE_IMAGE, MimeType = "image/png", File = "Crate.png", Tags = new() { "wood", "texture" },
        Bytes = ContentMedia.CratePng(),
    };

    /// <summary>
    /// The WAV sits inside a zip, so File ends in .zip while the entry is named Chime.wav.
    /// </summary>
    public static readonly PublicAsset Chime = new()
    {
        Id = "MiravexSample_Chime", Name = "Chime", Category = "Sounds", Type = CrossApplicationConstants.ASSET_TYPE_AUDIO,
        MimeType = "application/octet-stream", File = "Chime.zip", Tags = new() { "chime", "sound" },
        Bytes = ContentMedia.ZipOf("Chime.wav", ContentMedia.ChimeWav()),
    };

    public static readonly PublicAsset Pop = new()
    {
        Id = "MiravexSample_Pop", Name = "Pop", Category = "Sounds", Type = CrossApplicationConstants.ASSET_TYPE_AUDIO,
        MimeType = "application/octet-stream", File = "Pop.zip", Tags = new() { "pop", "sound" },
        Bytes = ContentMedia.ZipOf("Pop.wav", ContentMedia.PopWav()),
    };

    public static IReadOnlyList<PublicAsset> PublicAssets => new[] { House, Sunset, Crate, Chime, Pop };

    /// <summary>
    /// Each read builds the three experiences again, so objects from two reads are different ones,
    /// and Files makes its own set. The order here is the order in the list file.
    /// </summary>
    public static IReadOnlyList<ContentExperience> Templates => new[] { ShapesShowcase(), SolarSystem(), FloorLayout() };

    public static IReadOnlyList<ContentExperience> Tests => new[] { SingleCube(), EmptySlides(), MixedMedia() };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Shorthand for equal scale on three axes. The order is ry, s, rx, so Pose(0.3f, 0.15f, 1.2f,
    /// 0, 0.3f, rx: 90) is not turned about y, is scaled by 0.3 and is tipped by 90 about x. It
    /// hides the imported method of the same name, which is why calls with uneven scale spell out
    /// ContentBuilder.Pose.
    /// </summary>
    private static ObjectTransformPropertyDefinition Pose(float x, float y, float z, float ry = 0, float s = 1, float rx = 0) =>
        ContentBuilder.Pose(V(x, y, z), V(rx, ry, 0), V(s, s, s));

    // ---------------------------------------------------------------- templates

    private static ContentExperience ShapesShowcase()
    {
        var e = new ContentExperience
        {
            Id = "MiravexTemplate_ShapesShowcase", Name = "Shapes Showcase", Version = "2", Category = "Getting Started", Icon = "ShapesShowcase",
            Description = "Three slides that introduce the built-in shapes.", Tags = new() { "shapes", "starter" },
        };
        var s1 = e.Slide("11e73e85-b978-5676-9ba2-42f8233a891c", "The cube and the sphere");
        var s2 = e.Slide("10350154-53eb-5d4f-a3db-0a2eb403cf3c", "Round shapes");
        var s3 = e.Slide("e657c888-ceb1-5ff5-bd97-19af8874aef0", "Cone and torus");

        // One object serves all three slides; each Shown call gives it a state with its own pose
        // and text.
        var title = Object(Guid(e.Id + "/title"), "Title", CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT, TextAsset(204817));
        title.Shown(s1.Id, Pose(0, 0.55f, 1.3f)).ExpObjectTextMeshProperties = Text("Cube and sphere", 0.1f, 0, 0.4f, 0.9f);
        title.Shown(s2.Id, Pose(0, 0.6f, 1.3f)).ExpObjectTextMeshProperties = Text("Round shapes", 0.1f, 0, 0.4f, 0.9f);
        title.Shown(s3.Id, Pose(0, 0.55f, 1.3f)).ExpObjectTextMeshProperties = Text("Cone and torus", 0.1f, 0, 0.4f, 0.9f);

        var cube = Object("651bcc94-24da-5785-b715-33af25f446c8", "Cube", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Cube"));
        // The same pose goes to the spin and to the state, so that both agree on where the cube
        // stands.
        var cubePose = Pose(-0.4f, 0.15f, 1.2f, 30, 0.3f);
        var cubeSpin = Spin(cube, "Spin", cubePose, clockwise: true);
        var cubeState = cube.Shown(s1.Id, cubePose).Playing(cube, cubeSpin);
        cubeState.ExpObjectMaterials = Colour(0.9f, 0.47f, 0.24f);

        var sphere = Object("e38ca3a2-c867-52d1-b9e6-52fdb3bc6887", "Sphere", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Sphere"));
        var spherePose1 = Pose(0.4f, 0.15f, 1.2f, 0, 0.3f);
        var spherePose2 = Pose(-0.4f, 0.2f, 1.2f, 0, 0.4f);
        // Two jumps, since the sphere stands elsewhere and larger on the second slide; each is
        // built on the pose of its own slide and used only there.
        var jump1 = Jump(sphere, "Jump", spherePose1);
        var jump2 = Jump(sphere, "Jump high", spherePose2);
        sphere.Shown(s1.Id, spherePose1).Playing(sphere, jump1).ExpObjectMaterials = Colour(0.27f, 0.59f, 0.9f);
        sphere.Shown(s2.Id, spherePose2).Playing(sphere, jump2).ExpObjectMaterials = Colour(0.27f, 0.59f, 0.9f);

        var cylinder = Object("da325dca-cffc-5e58-adc4-5f1ab2c4d568", "Cylinder", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Cylinder"));
        // The start colour repeats the material set below, so the fade begins without a jump in
        // colour; keep the two equal.
        var tint = Fade(cylinder, "Tint", ObjectBehaviourType.ChangeColor, 1.5f, new Color(0.47f, 0.78f, 0.43f, 1), new Color(0.95f, 0.6f, 0.2f, 1));
        cylinder.Shown(s2.Id, ContentBuilder.Pose(V(0, 0.15f, 1.4f), V(0, 0, 0), V(0.25f, 0.3f, 0.25f))).Playing(cylinder, tint)
            .ExpObjectMaterials = Colour(0.47f, 0.78f, 0.43f);

        var capsule = Object("1add1f09-64da-51f6-86ae-d1c2a9ae90df", "Capsule", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Capsule"));
        var capsuleLabel = capsule.Label("Capsule1", "A cylinder with round ends", V(0, 1.1f, 0), 40, 20);
        capsule.Shown(s2.Id, ContentBuilder.Pose(V(0.4f, 0.2f, 1.2f), V(0, 0, 0), V(0.2f, 0.3f, 0.2f))).Showing(capsuleLabel)
            .ExpObjectMaterials = Colour(0.78f, 0.43f, 0.78f);

        var cone = Object("eadc471b-9b4e-5e59-a5b2-569a80a9d4b9", "Cone", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Cone"));
        var conePose = Pose(-0.3f, 0.15f, 1.2f, 0, 0.3f);
        var twirl = Spin(cone, "Twirl", conePose, clockwise: false);
        cone.Shown(s3.Id, conePose).Playing(cone, twirl).ExpObjectMaterials = Colour(0.94f, 0.78f, 0.27f);

        var torus = Object("f0b88634-cc1d-588a-81c8-944b81566e52", "Torus", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Torus"));
        var torusPose = Pose(0.3f, 0.15f, 1.2f, 0, 0.3f, rx: 90);
        // The first and last keys repeat torusPose by hand: position 0.3, 0.15, 1.2, tipped by 90
        // and scaled by 0.3. If the torus moves, these must move too, or the hop starts and ends
        // somewhere other than where the torus stands.
        var hop = Animation(torus, "Hop", loop: false, smoothness: 0.5f,
            (V(0.3f, 0.15f, 1.2f), V(90, 0, 0), V(0.3f, 0.3f, 0.3f), 0),
            (V(0.3f, 0.45f, 1.2f), V(90, 0, 0), V(0.33f, 0.33f, 0.33f), 0),
            (V(0.3f, 0.15f, 1.2f), V(90, 0, 0), V(0.3f, 0.3f, 0.3f), 0.2f));
        torus.Shown(s3.Id, torusPose).Playing(torus, hop).ExpObjectMaterials = Colour(0.35f, 0.82f, 0.78f);

        // These lists are separate from the states above: an object belongs on the list of each
        // slide for which it has a Shown or Hidden call, and on no other. All experiences here
        // keep to this.
        s1.Objects.AddRange(new[] { title, cube, sphere });
        s2.Objects.AddRange(new[] { title, sphere, cylinder, capsule });
        s3.Objects.AddRange(new[] { title, cone, torus });
        // Each tuple gives an object, a behaviour and a text. The behaviour is one that the
        // object's state on this slide names in Playing; one from another slide, such as jump2
        // here, would not be among them.
        s1.Interaction(ObjectInteractionType.Touch, new[] { cube }, (cube, cubeSpin, "Spin the cube"));
        s1.Interaction(ObjectInteractionType.Touch, new[] { sphere }, (sphere, jump1, "Jump the sphere"));
        s2.Interaction(ObjectInteractionType.Touch, new[] { sphere }, (sphere, jump2, "Jump the sphere"));
        s2.Interaction(ObjectInteractionType.Touch, new[] { cylinder }, (cylinder, tint, "Tint the cylinder"));
        s3.Interaction(ObjectInteractionType.OnEnable, new[] { cone }, (cone, twirl, "Twirl the cone"));
        s3.Interaction(ObjectInteractionType.Touch, new[] { torus }, (torus, hop, "Hop the torus"));
        return e;
    }

    private static ContentExperience SolarSystem()
    {
        var e = new ContentExperience
        {
            Id = "MiravexTemplate_SolarSystem", Name = "Solar System", Version = "2", Category = "Education", Icon = "SolarSystem",
            Description = "A sun and two planets to rearrange and explain.", Tags = new() { "education", "space" },
        };
        var s1 = e.Slide("7cb09efb-88fb-5b23-99e2-af9840667725", "The sun");
        var s2 = e.Slide("5f77c18f-8265-5d3f-82cc-645e4c533980", "Planets in orbit");
        // The ids of this slide and of the title are made from the experience id, so renaming e.Id
        // feeds other strings into Guid; the literal ids beside them stay.
        var s3 = e.Slide(Guid(e.Id + "/page/3"), "Mars up close");

        var title = Object(Guid(e.Id + "/title"), "Title", CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT, TextAsset(731120));
        title.Shown(s1.Id, Pose(0, 0.75f, 1.5f)).ExpObjectTextMeshProperties = Text("The Sun", 0.12f, 1, 0.85f, 0.4f);
        title.Shown(s2.Id, Pose(0, 0.85f, 1.5f)).ExpObjectTextMeshProperties = Text("Planets in orbit", 0.1f, 1, 0.85f, 0.4f);
        title.Shown(s3.Id, Pose(0, 0.8f, 1.4f)).ExpObjectTextMeshProperties = Text("Mars", 0.12f, 0.95f, 0.5f, 0.35f);

        var sun = Object("938ef22c-9a27-5d35-afd8-85f99660f9bf", "Sun", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Sphere"));
        var sunPose = Pose(0, 0.3f, 1.5f, 0, 0.5f);
        var turn = Spin(sun, "Turn", sunPose, clockwise: true, loop: true);
        var flare = Fade(sun, "Flare", ObjectBehaviourType.ChangeColor, 1.5f, new Color(1, 0.8f, 0.2f, 1), new Color(1, 0.45f, 0.1f, 1));
        sun.Shown(s1.Id, sunPose).Playing(sun, turn, flare).ExpObjectMaterials = Colour(1, 0.8f, 0.2f);
        sun.Shown(s2.Id, Pose(0, 0.3f, 1.5f, 0, 0.5f)).Playing(sun, flare).ExpObjectMaterials = Colour(1, 0.8f, 0.2f);
        // Hidden yet still listed on slide 3 below, so that slide holds a state for the sun which
        // says it is not shown.
        sun.Hidden(s3.Id);

        var earth = Object("7f7ce275-7222-5d36-b1e0-559b3332eb97", "Earth", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Sphere"));
        var orbitKeys = new List<(Vector3, Vector3, Vector3, float)>();
        // Nine keys for eight steps of 45 degrees: key 8 falls on key 0 again, so the loop closes.
        // Key 1 lies at x = 0.7 * cos(45°) = 0.495 and z = 1.5 + 0.495 = 1.995.
        for (int i = 0; i <= 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Rounding to four places removes float noise, such as a cosine of 90 degrees that is
            // not quite zero, and makes the last key equal to the first.
            orbitKeys.Add((V(MathF.Round(0.7f * MathF.Cos(a), 4), 0.3f, MathF.Round(1.5f + 0.7f * MathF.Sin(a), 4)), V(0, 0, 0), V(0.12f, 0.12f, 0.12f), 0));
        }
        var orbit = Animation(earth, "Orbit", loop: true, smoothness: 1, orbitKeys.ToArray());
        var earthLabel = earth.Label("Earth1", "Earth: our home planet", V(0, 1.2f, 0), 30, 30);
        earth.Shown(s2.Id, Pose(0.7f, 0.3f, 1.5f, 0, 0.12f)).Playing(earth, orbit).Showing(earthLabel).ExpObjectMaterials = Colour(0.2f, 0.45f, 0.95f);

        var mars = Object("29064688-eced-5a91-94a8-0b04b089a430", "Mars", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Sphere"));
        var marsLabel = mars.Label("Mars1", "Mars: the red planet", V(0, 0.6f, 0), 60, 20);
        var marsClose = Pose(0, 0.35f, 1.4f, 0, 0.45f);
        var roll = Spin(mars, "Turn slowly", marsClose, clockwise: false, loop: true);
        // Mars owns a label, but this state names none; the close-up on slide 3 is the one that
        // does.
        mars.Shown(s2.Id, Pose(-0.9f, 0.3f, 1.7f, 0, 0.09f)).Showing().ExpObjectMaterials = Colour(0.85f, 0.35f, 0.2f);
        mars.Shown(s3.Id, marsClose).Playing(mars, roll).Showing(marsLabel).ExpObjectMaterials = Colour(0.85f, 0.35f, 0.2f);

        var ring = Object("aba39d4f-d86f-5489-8375-d4a39ff63db2", "Orbit", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Torus"));
        // Centred on the sun, with a scale of 1.4, twice the orbit radius of 0.7; change the two
        // together.
        ring.Shown(s2.Id, ContentBuilder.Pose(V(0, 0.3f, 1.5f), V(90, 0, 0), V(1.4f, 1.4f, 0.02f))).ExpObjectMaterials = Colour(0.8f, 0.8f, 0.8f, 0.5f);

        s1.Objects.AddRange(new[] { title, sun });
        s2.Objects.AddRange(new[] { title, sun, earth, mars, ring });
        s3.Objects.AddRange(new[] { title, sun, mars });
        s1.Interaction(ObjectInteractionType.OnEnable, new[] { sun }, (sun, turn, "Turn the sun"));
        s1.Interaction(ObjectInteractionType.Touch, new[] { sun }, (sun, flare, "Flare up"));
        s2.Interaction(ObjectInteractionType.OnEnable, new[] { earth }, (earth, orbit, "Earth goes round"));
        s2.Interaction(ObjectInteractionType.Touch, new[] { sun }, (sun, flare, "Flare up"));
        s3.Interaction(ObjectInteractionType.OnEnable, new[] { mars }, (mars, roll, "Turn Mars"));
        return e;
    }

    private static ContentExperience FloorLayout()
    {
        // The one experience here that sets Type; the others keep the default of
        // ContentExperience.
        var e = new ContentExperience
        {
            Id = "MiravexTemplate_FloorLayout", Name = "Floor Layout", Version = "2", Category = "Getting Started", Icon = "FloorLayout",
            Type = CrossApplicationConstants.SURFACEEXPERIENCE, Description = "Blocks placed on a detected floor for a room plan.",
            Tags = new() { "surface", "layout" },
        };
        var s1 = e.Slide("2e72dde2-386c-5e7d-8350-321b580ce02c", "Room plan");

        var floor = Object("b522a175-307e-5177-b7d5-60142ee5ee04", "Floor", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Plane"));
        floor.Shown(s1.Id, ContentBuilder.Pose(V(0, 0, 0), V(0, 0, 0), V(2, 1, 2))).ExpObjectMaterials = Colour(0.67f, 0.67f, 0.7f);

        var table = Object("ff320840-b2eb-5716-8930-2c0b543f3838", "Table", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Cube"));
        var tableLabel = table.Label("Table1", "Table, 1.2 m by 0.6 m", V(0, 0.6f, 0), 50, 25);
        // 0.375 is half the height scale of 0.75, so a unit cube centred on its origin stands on
        // the floor at y = 0. The footprint of 1.2 by 0.6 is repeated in the label's text and has
        // to be changed there too.
        table.Shown(s1.Id, ContentBuilder.Pose(V(0, 0.375f, 0), V(0, 0, 0), V(1.2f, 0.75f, 0.6f))).Showing(tableLabel)
            .ExpObjectMaterials = Colour(0.55f, 0.38f, 0.24f);

        var lamp = Object("2e5c08a6-fef4-5392-a922-eed2e2abdd5d", "Lamp", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Cylinder"));
        var lightUp = Fade(lamp, "Light up", ObjectBehaviourType.ChangeColor, 1, new Color(0.95f, 0.92f, 0.8f, 1), new Color(1, 0.85f, 0.35f, 1));
        lamp.Shown(s1.Id, ContentBuilder.Pose(V(0.8f, 0.5f, 0.6f), V(0, 0, 0), V(0.15f, 1, 0.15f))).Playing(lamp, lightUp)
            .ExpObjectMaterials = Colour(0.95f, 0.92f, 0.8f);

        // The corners run round a rectangle of 1 by 0.7 on the floor, clear of the table, whose
        // edge is at z = 0.3. The array feeds both the polygon and, through its first entry, the
        // pose, so a change here reaches both.
        var corners = new[] { V(-0.5f, 0, 0.5f), V(0.5f, 0, 0.5f), V(0.5f, 0, 1.2f), V(-0.5f, 0, 1.2f) };
        var rug = Object(Guid(e.Id + "/rug"), "Rug", CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON, SurfacePlaneAsset(52731, corners));
        rug.Shown(s1.Id, ContentBuilder.Pose(corners[0], V(0, 0, 0), V(1, 1, 1))).ExpObjectMaterials = Colour(0.75f, 0.3f, 0.3f);

        var title = Object(Guid(e.Id + "/title"), "Title", CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT, TextAsset(90412));
        title.Shown(s1.Id, Pose(0, 1.2f, 0)).ExpObjectTextMeshProperties = Text("Living room", 0.12f, 0.15f, 0.15f, 0.2f);

        s1.Objects.AddRange(new[] { floor, table, lamp, rug, title });
        s1.Interaction(ObjectInteractionType.Touch, new[] { lamp }, (lamp, lightUp, "Switch the lamp on"));
        return e;
    }

    // ---------------------------------------------------------------- tests

    private static ContentExperience SingleCube()
    {
        // Uses the icon name of the shapes template. No Version is given, so the default of
        // ContentExperience goes into the record.
        var e = new ContentExperience
        {
            Id = "MiravexTest_SingleCube", Name = "Test: Single Cube", Category = "Tests", Icon = "ShapesShowcase", IsTest = true,
            Description = "One cube on one slide.", Tags = new() { "test" },
        };
        var s1 = e.Slide("9720269d-3eef-5b28-aa95-78f1b168ffbd", "One cube");
        var cube = Object("2f592575-bbee-543a-8076-d0f707cbec0d", "Cube", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Cube"));
        cube.Shown(s1.Id, Pose(0, 0.15f, 1, 0, 0.3f)).ExpObjectMaterials = Colour(0.9f, 0.47f, 0.24f);
        s1.Objects.Add(cube);
        return e;
    }

    private static ContentExperience EmptySlides()
    {
        var e = new ContentExperience
        {
            Id = "MiravexTest_EmptySlides", Name = "Test: Empty Slides", Category = "Tests", Icon = "ShapesShowcase", IsTest = true,
            Description = "Two slides without objects.", Tags = new() { "test" },
        };
        // Slide itself adds the new slide to e, so the results can be dropped; no objects are put
        // on either.
        e.Slide("4360562f-34c2-563b-9d67-1a1dc06e77b9", "First");
        e.Slide("84387f1d-22ff-59f8-a458-9c2375ed3949", "Second");
        return e;
    }

    /// <summary>
    /// Three slides with every kind of content the stand-in serves: 3D text, a textured built-in cube, an audio
    /// object, the imported house model with a label, a picture and a built-in sphere; key-frame, jump and spin
    /// animations, sounds, enable, disable and colour changes, played by touch and slide-opening interactions.
    /// </summary>
    private static ContentExperience MixedMedia()
    {
        var e = new ContentExperience
        {
            Id = MixedMediaId, Name = "Test: Mixed Media Tour", Category = "Tests", Icon = "MixedMediaTour", IsTest = true,
            Description = "Three slides with a shape, a house model, 3D text, a picture, sounds, behaviours and interactions.",
            Tags = new() { "test", "media" },
        };
        var s1 = e.Slide(Guid(e.Id + "/page/1"), "Welcome");
        var s2 = e.Slide(Guid(e.Id + "/page/2"), "A house and a picture");
        var s3 = e.Slide(Guid(e.Id + "/page/3"), "Goodbye");

        var title = Object(Guid(e.Id + "/title"), "Title", CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT, TextAsset(316205));
        var glow = Fade(title, "Glow", ObjectBehaviourType.ChangeColor, 2, new Color(0, 0.4f, 0.9f, 1), new Color(0.9528302f, 0.13843f, 0.8978698f, 1));
        var titleStart = title.Shown(s1.Id, Pose(0, 0.75f, 1.5f)).Playing(title, glow);
        titleStart.ExpObjectTextMeshProperties = Text("Welcome to Miravex", 0.1f, 0, 0.4f, 0.9f);
        // Title and crate are hidden on the second slide but still listed there; the chime has no
        // state for it and is left off its list.
        title.Hidden(s2.Id);
        title.Shown(s3.Id, Pose(0, 0.8f, 1.6f)).ExpObjectTextMeshProperties = Text("Thanks for watching!", 0.1f, 0.2f, 0.7f, 0.35f);

        var cube = Object(Guid(e.Id + "/cube"), "Crate", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Cube"));
        var cubePose = Pose(-0.45f, 0.15f, 1.2f, 30, 0.3f);
        var jump = Jump(cube, "Jump", cubePose);
        // Pop with a capital is the asset, pop the behaviour that plays it; likewise Chime is the
        // asset and chime the object placed on the slide.
        var pop = Sound(cube, "Pop", Pop);
        cube.Shown(s1.Id, cubePose).Playing(cube, jump, pop).ExpObjectMaterials = Colour(1, 1, 1, 1, FileAsset(Crate));
        cube.Hidden(s2.Id);

        var chime = Object(Guid(e.Id + "/chime"), "Chime", CrossApplicationConstants.ASSET_TYPE_AUDIO, FileAsset(Chime));
        var ring = Sound(chime, "Ring", Chime);
        chime.Shown(s1.Id, Pose(0.5f, 0.1f, 1.2f, 0, 0.5f)).Playing(chime, ring);

        var house = Object(Guid(e.Id + "/house"), "House", CrossApplicationConstants.ASSET_TYPE_3D, FileAsset(House));
        var doorLabel = house.Label("House1", "Front door", V(0, 0.12f, 0.27f), 40, 30);
        var housePose = Pose(-0.2f, 0, 1.6f, 20);
        // Starts and ends at housePose: -0.2, 0, 1.6, turned by 20, scale 1. These numbers are
        // copies, so a change of housePose has to be repeated here.
        var rise = Animation(house, "Rise", loop: false, smoothness: 0.5f,
            (V(-0.2f, 0, 1.6f), V(0, 20, 0), V(1, 1, 1), 0),
            (V(-0.2f, 0.3f, 1.6f), V(0, 20, 0), V(1.1f, 1.1f, 1.1f), 0.2f),
            (V(-0.2f, 0, 1.6f), V(0, 20, 0), V(1, 1, 1), 0.4f));
        var turnAround = Spin(house, "Turn around", housePose, clockwise: false);
        // The house stands elsewhere and smaller on the third slide, so turntable is built on this
        // pose and not on housePose.
        var houseEnd = Pose(-0.5f, 0, 1.9f, 340, 0.7f);
        var turntable = Spin(house, "Turntable", houseEnd, clockwise: true, loop: true);
        // The GLB brings its own materials, so the states get an empty list and not a Colour.
        house.Shown(s2.Id, housePose).Playing(house, rise, turnAround).Showing(doorLabel).ExpObjectMaterials = new List<ExpMaterial>();
        house.Shown(s3.Id, houseEnd).Playing(house, turntable).Showing().ExpObjectMaterials = new List<ExpMaterial>();

        var picture = Object(Guid(e.Id + "/picture"), "Sunset", CrossApplicationConstants.ASSET_TYPE_2DIMAGE, FileAsset(Sunset));
        // Only alpha changes, from 0 to 1. The vanish fade below is the reverse, with the ball's
        // own colour at both ends, so it fades out without changing hue.
        var fadeIn = Fade(picture, "Fade in", ObjectBehaviourType.Enable, 2, new Color(1, 1, 1, 0), new Color(1, 1, 1, 1));
        picture.Shown(s2.Id, Pose(0.75f, 0.05f, 1.9f, -15, 0.3f)).Playing(picture, fadeIn);

        var sphere = Object(Guid(e.Id + "/sphere"), "Ball", CrossApplicationConstants.ASSET_TYPE_3D, Shape("Sphere"));
        var vanish = Fade(sphere, "Vanish", ObjectBehaviourType.Disable, 1.5f, new Color(0.27f, 0.59f, 0.9f, 1), new Color(0.27f, 0.59f, 0.9f, 0));
        sphere.Shown(s3.Id, Pose(0.45f, 0.15f, 1.4f, 0, 0.25f)).Playing(sphere, vanish).ExpObjectMaterials = Colour(0.27f, 0.59f, 0.9f);

        s1.Objects.AddRange(new[] { title, cube, chime });
        s2.Objects.AddRange(new[] { title, cube, house, picture });
        s3.Objects.AddRange(new[] { title, house, sphere });
        s1.Interaction(ObjectInteractionType.OnEnable, new[] { title }, (title, glow, "Make the title glow"));
        s1.Interaction(ObjectInteractionType.Touch, new[] { cube }, (cube, jump, "Jump the crate"), (cube, pop, "Pop"));
        s1.Interaction(ObjectInteractionType.Touch, new[] { chime }, (chime, ring, "Ring the chime"));
        // Only the picture is the trigger, yet the interaction also starts a behaviour of the
        // house: the tuples need not stay with the trigger objects.
        s2.Interaction(ObjectInteractionType.OnEnable, new[] { picture }, (picture, fadeIn, "Fade the picture in"), (house, rise, "Raise the house"));
        s2.Interaction(ObjectInteractionType.Touch, new[] { house }, (house, turnAround, "Turn the house around"));
        s3.Interaction(ObjectInteractionType.OnEnable, new[] { house }, (house, turntable, "Turn the house"));
        s3.Interaction(ObjectInteractionType.Touch, new[] { sphere }, (sphere, vanish, "Make the ball vanish"));
        return e;
    }

    // ---------------------------------------------------------------- files

    private static readonly JsonWriterOptions RecordWriting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static byte[] Json(Action<Utf8JsonWriter> body)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, RecordWriting)) body(w);
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>The experience record, as the list entry (no document) or the full record (document and thumbnails).</summary>
    private static void Record(Utf8JsonWriter w, ContentExperience e, string documentText, List<string> assets, bool full)
    {
        // Property order is the order of the calls, so moving a line changes the bytes of the
        // files.
        w.WriteStartObject();
        // Test experiences get the prefix as well: MiravexTest_SingleCube becomes
        // template-miravextest_singlecube.
        w.WriteString("id", "template-" + e.Id.ToLowerInvariant());
        w.WriteString("uuid", e.Id);
        w.WriteString("name", e.Name);
        w.WriteString("description", e.Description);
        Strings(w, "tags", e.Tags);
        w.WriteString("category", e.Category);
        Strings(w, "assets", assets);
        w.WriteString("version", e.Version);
        // SHA-256 over the UTF-8 bytes of the document text, as 64 lower-case hex digits. It is
        // the same in list entry and full record, although the entry's json_data is empty, so a
        // reader of the list can tell whether a document has changed.
        w.WriteString("json_fingerprint", Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(documentText))).ToLowerInvariant());
        w.WriteString("created_at", "2026-01-01T00:00:00.000Z");
        w.WriteString("status", "published");
        w.WriteString("icon", e.Icon);
        w.WriteString("json_data", full ? documentText : "");
        w.WriteBoolean("is_public", true);
        w.WriteString("created_by", "miravex");
        w.WriteString("updated_by", "miravex");
        if (full) Strings(w, "thumbnails", Array.Empty<string>());
        w.WriteString("type", e.Type);
        w.WriteString("marker_data", "");
        w.WriteString("created_by_name", "Miravex");
        w.WriteString("updated_by_name", "Miravex");
        w.WriteEndObject();
    }

    private static void Envelope(Utf8JsonWriter w, Action<Utf8JsonWriter> data)
    {
        w.WriteStartObject();
        w.WriteString("message", "success");
        // The callback must write exactly one value, since it follows a property name.
        w.WritePropertyName("data");
        data(w);
        w.WriteEndObject();
    }

    private static void AddList(SortedDictionary<string, byte[]> files, string listName, string versioningName, int version,
        IReadOnlyList<ContentExperience> experiences)
    {
        // Composed once and held by ToList, so that the single file and the list entry come from
        // the same text and carry the same fingerprint.
        var composed = experiences.Select(e =>
        {
            var (doc, assets) = e.Compose();
            return (e, text: ExperienceDocument.Write(doc), assets);
        }).ToList();
        // One file per experience, named by its Id with the case kept; two experiences with one Id
        // would overwrite each other here yet both be counted in the list.
        foreach (var (e, text, assets) in composed)
            files["TemplateExperiences/Experiences/" + e.Id + ".json"] = Json(w => Envelope(w, d => Record(d, e, text, assets, full: true)));
        files["TemplateExperiences/" + listName] = Json(w => Envelope(w, d =>
        {
            d.WriteStartObject();
            d.WriteNumber("total", composed.Count);
            d.WriteStartArray("experiences");
            foreach (var (e, text, assets) in composed) Record(d, e, text, assets, full: false);
            d.WriteEndArray();
            d.WriteEndObject();
        }));
        // The count comes from the same collection as total in the list, so the two files agree.
        files["TemplateExperiences/" + versioningName] = Json(w => Envelope(w, d =>
        {
            d.WriteStartObject();
            d.WriteNumber("version", version);
            d.WriteNumber("experiences", composed.Count);
            d.WriteEndObject();
        }));
    }

    /// <summary>Every file made here, by its path below the content folder.</summary>
    public static SortedDictionary<string, byte[]> Files()
    {
        // Ordinal order does not depend on the culture, so the paths enumerate alike on every
        // machine. At the end there are 17 entries: six experiences, two lists, two version files,
        // one icon, five assets and the asset list.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        AddList(files, "Miravex_TemplateExperienceList.json", "TemplateExperienceList_versioning.json", TemplateListVersion, Templates);
        AddList(files, "TestExperienceList.json", "TestExperienceList_versioning.json", TestListVersion, Tests);
        files["TemplateExperiences/Experiences/ExperienceData/MixedMediaTour.png"] = ContentMedia.MixedMediaIconPng();
        // The arrays are not copied: changing one in the result changes the static asset too.
        foreach (var a in PublicAssets) files[PublicAssetFolder + "/" + a.File] = a.Bytes;
        files[PublicAssetList] = Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("assets");
            // Written in the order of PublicAssets; the file name is bare, relative to the folder
            // that also holds this list.
            foreach (var a in PublicAssets)
            {
                w.WriteStartObject();
                w.WriteString("uuid", a.Id);
                w.WriteString("name", a.Name);
                w.WriteString("category", a.Category);
                w.WriteString("type", a.Type);
                w.WriteString("sub_type", a.SubType);
                w.WriteString("mime_type", a.MimeType);
                Strings(w, "tags", a.Tags);
                w.WriteString("file", a.File);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
        return files;
    }
}
