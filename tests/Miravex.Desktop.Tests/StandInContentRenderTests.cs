/*
 * Draws the bundled house model and sunset picture in the window and checks their main parts by
 * colour. The model goes through the importer and the picture through the image codec and the
 * experience image template, and both are posed before a single capture is taken. House samples
 * are given in each part's local space and picture samples as fractions of its bounds, so both
 * follow the pose.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Importer;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Resources;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>The house model and the sunset picture of the stand-in content, drawn where the mixed-media tour puts them.</summary>
[Collection(WindowCollection.Name)]
public sealed class StandInContentRenderTests
{
    private readonly WindowFixture _window;

    public StandInContentRenderTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Builds the path under the test's output folder, so the content has to be copied there with
    /// the build.
    /// </summary>
    private static string PublicAsset(string file) => Path.Combine(AppContext.BaseDirectory, "resources", "content", "PublicAssets", file);

    [WindowFact]
    public void The_house_shows_its_roof_walls_door_and_lawn_and_the_picture_its_sunset()
    {
        var host = _window.Fresh();
        var backdrop = new Color(0.2f, 0.22f, 0.25f);
        var cam = Camera(new Vector3(0, 0.9f, -0.4f), new Vector3(0.1f, 0.2f, 1.7f), backdrop);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, -30, 0);

        // Imported as the data manager imports a model (half a turn about the vertical axis), then posed as on
        // the tour's second slide.
        var path = PublicAsset("House.glb");
        var options = ModelImportOptions.ForFile(path);
        // Must be set before Load, which takes the options; the half turn decides which side of
        // the house the camera sees.
        options.RootEulerAngles = new Vector3(0, -180, 0);
        var import = ModelImporter.Load(path, options);
        Assert.True(import.Success, import.Error);
        var house = new Node("House");
        import.Root.transform.SetParent(house.transform, false);
        // The pose goes on the outer node, so the imported root below it keeps the turn it got
        // from the import.
        house.transform.localPosition = new Vector3(-0.2f, 0, 1.6f);
        house.transform.localRotation = Quaternion.Euler(0, 20, 0);

        var image = EngineObject.Instantiate(ExperienceObjectTemplates.Image()).GetComponent<CrossApplicationExperienceEntityImage>();
        image.transform.localPosition = new Vector3(0.75f, 0.05f, 1.9f);
        image.transform.localRotation = Quaternion.Euler(0, -15, 0);
        image.transform.localScale = Vector3.one * 0.3f;
        var decoded = ImageCodec.Decode(File.ReadAllBytes(PublicAsset("Sunset.png")));
        // Checked before the image is used, so a decoding failure is reported as such and not as a
        // wrong colour further down.
        Assert.Null(decoded.Error);
        image.setImage(TextureImages.ToTexture(decoded.Image, "Sunset"));

        var img = _window.Capture(frames: 3);

        // Looks the part up by renderer name, inactive ones included, and throws if there is none.
        // The local point is turned into world space and then into a pixel of the capture.
        Color32 Part(string name, Vector3 local)
        {
            var part = house.GetComponentsInChildren<MeshRenderer>(true).First(r => r.name == name);
            return At(img, cam, part.transform.TransformPoint(local));
        }
        // glTF's front (+z) faces the viewer after the import's half turn
        var door = Part("Door", new Vector3(0, 0.11f, 0.262f));
        // The checks compare channels and do not expect exact colours, because the light changes
        // the shade. A door pixel of (120, 80, 60) passes: 120 is above 60 + 25 and below 170.
        Assert.True(door.r > door.b + 25 && door.r < 170, $"the door is {door}");
        var roof = Part("Roof", new Vector3(0, 0.55f, 0.12f));
        Assert.True(roof.r > roof.g + 50 && roof.r > roof.b + 50, $"the roof is {roof}");
        // The point lies left of the middle in the part's own space, at x -0.2, away from the door
        // sampled at x 0.
        var wall = Part("Walls", new Vector3(-0.2f, 0.1f, 0.25f));
        Assert.True(wall.r > 150 && wall.g > 140 && wall.b > 100, $"the wall is {wall}");
        var lawn = Part("Lawn", new Vector3(0.35f, 0, 0.3f));
        Assert.True(lawn.g > lawn.r + 30 && lawn.g > lawn.b + 30, $"the lawn is {lawn}");

        // the picture: orange sky and sun above, dark water below
        var picture = image.m_ImageSpriteHolder.bounds;
        // Offsets are fractions of the bounds measured from the centre, where 0.5 would be the
        // edge: a tenth of the width to the right and a twentieth of the height up.
        var sun = At(img, cam, picture.center + new Vector3(0.1f * picture.size.x, 0.05f * picture.size.y, 0));
        Assert.True(sun.r > 200 && sun.g > 120 && sun.b < 170, $"the sun is {sun}");
        // Going 0.35 of the width left and 0.4 of the height down stays inside the picture, a
        // tenth of its height above the lower edge.
        var water = At(img, cam, picture.center - new Vector3(0.35f * picture.size.x, 0.4f * picture.size.y, 0));
        Assert.True(water.b > water.r && water.r < 90, $"the water is {water}");
    }
}
