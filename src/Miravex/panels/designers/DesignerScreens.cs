/*
 * Registers the designers' panels and list rows with a ScreenRegistry, pairing a build function
 * with a callback that fills the built component with sample data. Panels are built straight under
 * the given parent, while rows go through Alone, which gives them a column to lie in. Record and
 * SampleObject make the behaviour records and cubes the callbacks share. The panel callbacks then
 * call the designers' own methods in the order of a user's session: open, set the object or slide,
 * add or select.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;

namespace Miravex.Panels;

/// <summary>The designers' screens, panels and rows, one line each, with the sample states they show.</summary>
internal static class DesignerScreens
{
    /// <summary>
    /// The behaviour designer is registered twice with the same Build; the second entry shows
    /// another state and so passes a name of its own, "BehaviourRecordPanel". An entry's callback
    /// takes the component its build function returns, so the two must agree on the type.
    /// </summary>
    public static void Register(ScreenRegistry r)
    {
        r.Add(ScreenCanvas.Screen, EditorInteractionActionBehaviourPlayerUILayout.Build, ShowPlayer)
            .Add(ScreenCanvas.Screen, EditorObjectBehaviourDesignerUIHandlerLayout.Build, ShowBehaviours)
            .Add(ScreenCanvas.Screen, EditorObjectBehaviourDesignerUIHandlerLayout.Build, ShowRecordPanel, "BehaviourRecordPanel")
            .Add(ScreenCanvas.Screen, EditorInteractionDesignerUIHandlerLayout.Build, ShowInteractions)
            .Add(ScreenCanvas.Screen, p => Alone(p, ObjectBehaviourAnimationHandlerItemLayout.Build), row => row.SetBehaviourData(Record(ObjectBehaviourType.AnimationCustomBehaviour)))
            .Add(ScreenCanvas.Screen, p => Alone(p, ObjectBehaviourSoundHandlerItemLayout.Build), row => row.SetBehaviourData(Record(ObjectBehaviourType.SoundCustomBehaviour)))
            .Add(ScreenCanvas.Screen, p => Alone(p, ObjectBehaviourScriptHandlerItemLayout.Build), row =>
            {
                // The record comes with ChangeToColor as its target colour; the accent is set
                // after it, on a row that already holds its record.
                row.SetBehaviourData(Record(ObjectBehaviourType.ChangeColor));
                row.setTocolor(AppTheme.Default.Palette.Accent);
            })
            .Add(ScreenCanvas.Screen, p => Alone(p, BehaviourAnimationKeyframeListItemLayout.Build),
                row => row.SetAnimationKeyFrameData(new BehaviourAnimationKeyFrame { AnimationKeyFrameId = "k", AnimationKeyFrameName = "Keyframe 0" }))
            .Add(ScreenCanvas.Screen, p => Alone(p, WorkspaceInteractionHandlerItemLayout.Build),
                row => row.SetInteractionData(new CrossApplicationPageInteractionEntity { PageInteractionId = "i", PageInteractionName = "Interaction 0" }))
            .Add(ScreenCanvas.Screen, p => Alone(p, WorkspaceInteractiveObjectListItemLayout.Build), row => row.SetObjectData(SampleObject("Lamp shade", Vector3.zero)))
            .Add(ScreenCanvas.Screen, p => Alone(p, WorkspaceInteractionActionHandlerItemLayout.Build), ShowAction)
            .Add(ScreenCanvas.Screen, p => Alone(p, WorkspaceObjectListemLayout.Build), row => row.SetObject(SampleObject("Globe", Vector3.zero)))
            .Add(ScreenCanvas.Screen, p => Alone(p, WorkspaceObjectBehaviourListemLayout.Build), row => row.SetObjectBehaviour(Record(ObjectBehaviourType.AnimationJumpBehaviour)));
    }

    /// <summary>A row on its own: in a column of the panel's width in the middle of the window.</summary>
    private static T Alone<T>(Transform parent, Func<Transform, T> build) where T : Component
    {
        var t = AppTheme.Default;
        var column = Platform.UI.UIBuilder.Column(parent, 0, default, "Row Sample");
        // The width is that of a designer sheet less its left and right padding, so a row is as
        // wide here as in the panel: a padding of 20 would give 1040 - 40 = 1000. The height of 0
        // is left to FitHeight, which follows the row.
        Platform.UI.UIBuilder.Place(column.node, new Vector2(0.5f, 0.5f), new Vector2(DesignerForms.SheetWidth - 2 * t.Spacing.Panel, 0));
        Platform.UI.UIBuilder.FitHeight(column.node);
        return build(column.transform);
    }

    /// <summary>
    /// Makes a behaviour record with just the data block its kind needs: sound, animation or, for
    /// the remaining kinds, script. The other two blocks are not set, so a caller must pass the
    /// kind its row or action expects.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Record(ObjectBehaviourType kind)
    {
        // The id is built from the kind alone, so two records of one kind share it: ChangeColor
        // gives "SampleChangeColor" each time. The name carries the kind's number instead of its
        // name.
        var r = new CrossApplicationObjectBehaviourEntity { BehaviourId = "Sample" + kind, BehaviourName = "Behaviour " + (int)kind, behaviourType = kind };
        if (kind == ObjectBehaviourType.SoundCustomBehaviour)
            r.BehaviourSoundData = new BehaviourSoundDataEntity { SoundVolume = 0.8f, SoundPitch = 1f, SoundLoopValue = 1,
                BehaviourSoundAudioAssetData = new ExpObjectAssetData { ExpAssetName = "Chime.mp3" } };
        else if (BehaviourKinds.IsAnimation(kind))
            r.BehaviourAnimationData = new BehaviourAnimationDataEntity { AnimationSpeed = 1.5f, AnimationDelay = 3.5f, AnimationSmoothness = 0.4f, AnimationPlayInLoop = true,
                BehaviourAnimationDataKeyFramesData = new List<BehaviourAnimationKeyFrame>() };
        else
            r.BehaviourScriptData = new BehaviourScriptDataEntity { behaviourType = kind, duration = 2f, fromColor = Color.white,
                toColor = EditorObjectBehaviourDesignerUIHandler.ChangeToColor };
        return r;
    }

    /// <summary>
    /// Makes a cube of size 0.6 that carries the object data the designers work on. The id follows
    /// from the name, "Globe" giving "Sample_Globe", so objects in one scene need different names
    /// to have different ids.
    /// </summary>
    private static AllObjectData SampleObject(string name, Vector3 at)
    {
        var cube = PanelSamples.Cube(name, at, 0.6f);
        var data = cube.AddComponent<AllObjectData>();
        data.mObjectId = "Sample_" + name;
        data.mObjectName = name;
        return data;
    }

    /// <summary>Player mode half way through a run of five seconds.</summary>
    private static void ShowPlayer(EditorInteractionActionBehaviourPlayerUI p)
    {
        // Enters player mode and starts the run first, then writes the half-way values over what
        // those calls set. The values have to agree: 2.5 of 5 seconds is a fill of 0.5, and at
        // that point the time elapsed equals the time left, so 2.5 serves both the countdown and
        // the label.
        p.OnEnterBehaviourPlayerMode(null);
        p.OnStartBehaviourPlay(5f);
        p.InteractionAnimationCountdownTime = 2.5f;
        p.AnimationPlayingSlider.fillAmount = 0.5f;
        p.BehaviourPlayerElapsedTime.text = EditorInteractionActionBehaviourPlayerUI.TimeText(2.5f);
        p.ToastActionNotification("Playing 'Behaviour 0' ", 30f);
    }

    /// <summary>The designer open on a cube with a sound, a jump and a colour change.</summary>
    private static void ShowBehaviours(EditorObjectBehaviourDesignerUIHandler d)
    {
        var cube = SampleObject("Cube", new Vector3(0, 1.2f, 0));
        d.OpenPanel();
        // The designer gets its object before the behaviours, because OnAddBehaviour takes only a
        // kind and is not told which object it is for.
        d.SetObjectBehaviourDesignerPanel(cube);
        d.OnAddBehaviour(ObjectBehaviourType.SoundCustomBehaviour);
        d.OnAddBehaviour(ObjectBehaviourType.AnimationJumpBehaviour);
        d.OnAddBehaviour(ObjectBehaviourType.ChangeColor);
        // the swatch shows the colour picked; the sample picks one of the theme's
        foreach (var row in d.m_AllObjectBehaviorHandlerItemList.OfType<ObjectBehaviourScriptHandlerItem>()) row.setTocolor(AppTheme.Default.Palette.Accent);
    }

    /// <summary>The record panel of a key-frame animation with three key frames, the second selected.</summary>
    private static void ShowRecordPanel(EditorObjectBehaviourDesignerUIHandler d)
    {
        var cube = SampleObject("Cube", new Vector3(0, 0.5f, 0));
        d.OpenPanel();
        d.SetObjectBehaviourDesignerPanel(cube);
        d.OnAddBehaviour(ObjectBehaviourType.AnimationCustomBehaviour);
        // Relies on OnAddBehaviour leaving the row it made as the current one. The cast holds
        // because the kind just added is an animation; a row of another type would throw here.
        var row = (ObjectBehaviourAnimationHandlerItem)d.m_CurrentBehaviourHandlerItem;
        d.OnEditSelectedBehaviourAnimationProperty(row);
        for (int i = 0; i < 3; i++)
        {
            // Moves the cube before each key frame is added, so that the three are taken at
            // different places: i = 0, 1, 2 gives x = -0.5, 0 and 0.5.
            cube.transform.localPosition = new Vector3(i * 0.5f - 0.5f, 0.5f, 0);
            d.OnAddObjectTransformAnimationKeyFrame();
        }
        // Index 1 is the second key frame, so the loop must have added at least two. The last
        // argument is false, whereas a tap on a key frame row passes true and also marks the row
        // as edited.
        d.OnSelectKeyframeListItem(row.AnimationKeyframeItemList[1], null, false);
    }

    /// <summary>An interaction on a touch of the globe that makes the cube jump and the lamp change colour.</summary>
    private static void ShowInteractions(EditorInteractionDesignerUIHandler d)
    {
        // The slide is filled completely, with its objects, the cube's behaviour and both
        // interactions, before the designer is opened and given it.
        var slide = new Node("Slide").AddComponent<WorkSpace>();
        var globe = SampleObject("Globe", new Vector3(-1, 0.5f, 0));
        var cube = SampleObject("Cube", new Vector3(1, 0.5f, 0));
        slide.Objects.Add(globe.node);
        slide.Objects.Add(cube.node);
        // One record serves twice: the cube owns it as a behaviour and the first action below
        // points to it, so the action names a behaviour its object really has.
        var jump = Record(ObjectBehaviourType.AnimationJumpBehaviour);
        cube.AddBehaviour(jump);
        var interaction = new CrossApplicationPageInteractionEntity { PageInteractionId = "Sample", PageInteractionName = "Touch the globe", InteractionType = ObjectInteractionType.Touch };
        interaction.AddInteractiveObject(globe);
        interaction.AddActionEntityObject(new InteractionActionEntity { InteractionActionId = "a1", InteractionActionAllObjectData = cube, InteractionActionObjectBehaviourProperty = jump });
        // This action has an id but neither object nor behaviour, so the list shows an action not
        // yet set up beside a complete one.
        interaction.AddActionEntityObject(new InteractionActionEntity { InteractionActionId = "a2" });
        slide.AddInteraction(interaction);
        slide.AddInteraction(new CrossApplicationPageInteractionEntity { PageInteractionId = "Other", PageInteractionName = "On start", InteractionType = ObjectInteractionType.OnEnable });
        d.OpenPanel();
        d.SetWorkspaceInteractionDesignerPanel(slide);
        // Selects "Touch the globe", the first interaction added. The handler list is read only
        // after the panel has been given the slide, and must hold at least one row by then.
        d.SetInteractionData(d.m_AllInteractionHandlerItemList[0]);
    }

    /// <summary>
    /// Gives the row a complete action, object and behaviour both set. The jump is referenced by
    /// the action only and is not added to the cube, unlike in ShowInteractions.
    /// </summary>
    private static void ShowAction(WorkspaceInteractionActionHandlerItem row)
    {
        var cube = SampleObject("Cube", Vector3.zero);
        var jump = Record(ObjectBehaviourType.AnimationJumpBehaviour);
        row.SetInteractionActionEntity(new InteractionActionEntity { InteractionActionId = "a", InteractionActionAllObjectData = cube, InteractionActionObjectBehaviourProperty = jump });
    }
}
