/*
 * Checks that one click on an object sets off two behaviours together, a move along key frames and
 * a colour fade. Lamp builds the object, while Slide and Recolour build the behaviour data that
 * the test attaches to a single touch interaction. Pictures before, during and after the fade are
 * sampled at the start and end places, with the renderer's material colour deciding when to look.
 * The interaction must be added to the object before its interaction mode is set, and only then
 * can a click fire it.
 */
using System.Diagnostics;
using Miravex.Desktop.Tests.Ui;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>A slide's touch interaction, set up as a slide presents it, fired by a real click through the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class BehaviourTouchRenderTests
{
    private static readonly Color Backdrop = new(0.2f, 0.22f, 0.25f);
    private static readonly Color Start = new(0.9f, 0.2f, 0.15f), End = new(0.1f, 0.15f, 0.95f);
    /// <summary>
    /// The two places mirror each other about the view's centre and lie 2.4 apart, so the 0.9 wide
    /// cube at one never covers the sample point at the other.
    /// </summary>
    private static readonly Vector3 From = new(-1.2f, 1f, 0f), To = new(1.2f, 1f, 0f);
    private readonly WindowFixture _window;

    public BehaviourTouchRenderTests(WindowFixture window) => _window = window;

    /// <summary>A cube model drawn by its own renderer, set up as the data interface sets up a model.</summary>
    private static AllObjectData Lamp()
    {
        var node = Shapes.Object("Lamp", Cube(), Lit(Start), From, Vector3.one * 0.9f);
        var data = node.AddComponent<AllObjectData>();
        data.mObjectId = "lamp";
        data.mObjectDataType = "3D";
        data.ExpModelComponent = node.AddComponent<CrossApplicationExperienceEntityModel>();
        // The model set-up runs after the ids, type and model component are filled in, since it is
        // given the data object to work from.
        ModelPartsSetUp.SetUpModelParent(data, ModelPartsSetUp.DefaultProductLayerMask);
        node.AddComponent<SC_Selectable>().renderers = new List<Renderer> { node.GetComponent<MeshRenderer>() };
        return data;
    }

    /// <summary>
    /// Makes three key frames: the start, the midpoint and the end. From (-1.2, 1, 0) to (1.2, 1,
    /// 0) the middle one is (0, 1, 0). Rotation and scale stay the same throughout, with the scale
    /// matching Lamp's 0.9, so the cube only slides.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Slide(Vector3 from, Vector3 to) => new()
    {
        BehaviourId = "slide-across", BehaviourName = "Slide across", behaviourType = ObjectBehaviourType.AnimationCustomBehaviour,
        m_BehaviourAnimationData = new BehaviourAnimationDataEntity
        {
            BehaviourAnimationDataKeyFramesData = new[] { from, Vector3.Lerp(from, to, 0.5f), to }.Select(p => new BehaviourAnimationKeyFrame
            {
                ObjectPositionDataInAnimationKeyFrame = p,
                ObjectRotationDataInAnimationKeyFrame = Quaternion.identity,
                ObjectScaleDataInAnimationKeyFrame = Vector3.one * 0.9f,
            }).ToList(),
        },
    };

    /// <summary>
    /// At the test's fixed frame time of 1/30 second, the duration of 0.5 seconds makes about 15
    /// frames.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Recolour(Color from, Color to) => new()
    {
        BehaviourId = "recolour", BehaviourName = "Recolour", behaviourType = ObjectBehaviourType.ChangeColor,
        m_BehaviourScriptData = new BehaviourScriptDataEntity { behaviourType = ObjectBehaviourType.ChangeColor, duration = 0.5f, fromColor = from, toColor = to },
    };

    [WindowFact]
    public void A_click_on_an_object_with_a_touch_interaction_moves_it_across_and_fades_it_to_its_new_colour()
    {
        var host = _window.Fresh();
        host.FixedFrameTime = 1f / 30f; // what the "during" picture shows must not depend on how busy the machine is
        var cam = Camera(new Vector3(0, 1.2f, -6f), new Vector3(0, 1f, 0), Backdrop);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, -30, 0);
        var lamp = Lamp();
        var interaction = new CrossApplicationPageInteractionEntity { PageInteractionId = "touch", InteractionType = ObjectInteractionType.Touch };
        // The interactive object is the one that is touched, and each action names the object it
        // changes. Here all are the lamp, and both actions hang on the same interaction, so one
        // click has to start both.
        interaction.AddInteractiveObject(lamp);
        interaction.AddActionEntityObject(new InteractionActionEntity { InteractionActionAllObjectData = lamp, InteractionActionObjectBehaviourProperty = Slide(From, To) });
        interaction.AddActionEntityObject(new InteractionActionEntity { InteractionActionAllObjectData = lamp, InteractionActionObjectBehaviourProperty = Recolour(Start, End) });
        lamp.AddObjectInteractions(interaction); // as the slide sets up its interactions, then presents them
        lamp.SetObjectInteractionMode();

        var before = _window.Capture("before");
        Assert.True(IsReddish(At(before, cam, From)), $"the object is {At(before, cam, From)} before the touch");
        Assert.True(Near(At(before, cam, To), Backdrop), "something stands where the object is to go");

        // Projecting the start place gives the window position of the cube's centre, so the click
        // follows the camera if its pose changes.
        var touch = cam.WorldToScreenPoint(From);
        XInput.Click(host, new Platform.Vector2(touch.x, touch.y));
        var renderer = lamp.GetComponent<MeshRenderer>();
        // wait for the fade to be a third of the way, and look
        var clock = Stopwatch.StartNew();
        while (renderer.sharedMaterial.color.b < Start.b + (End.b - Start.b) / 3 && clock.Elapsed < TimeSpan.FromSeconds(15)) host.Step();
        // The loop above ends once blue reaches 0.15 + 0.8 / 3, about 0.42. A single frame is
        // captured so that the fade does not run on far beyond that point.
        var during = _window.Capture("during", frames: 1);
        // The sample is at the end place, so the cube must have arrived there while its colour is
        // still on the way.
        var blend = At(during, cam, To);
        // Red and blue must both be present and neither may dominate, which rules out a colour
        // that jumps straight from start to end.
        Assert.True(blend.r > 60 && blend.b > 60 && !IsReddish(blend) && !IsBluish(blend), $"half way through the fade the object is {blend}");
        while (!renderer.sharedMaterial.color.Equals(End) && clock.Elapsed < TimeSpan.FromSeconds(15)) host.Step();
        // The fade must end on the exact target colour. Both waits share one 15-second clock, so a
        // stalled fade ends the loop and fails here instead of hanging.
        Assert.Equal(End, renderer.sharedMaterial.color);
        Assert.True((lamp.transform.position - To).magnitude < 1e-3f, $"the object stopped at {lamp.transform.position}");

        var after = _window.Capture("after");
        // The backdrop at the old place shows that the cube itself moved and that no copy stayed
        // behind.
        Assert.True(Near(At(after, cam, From), Backdrop), $"the object is still at its start: {At(after, cam, From)}");
        Assert.True(IsBluish(At(after, cam, To)), $"the object's end place shows {At(after, cam, To)}");
    }
}
