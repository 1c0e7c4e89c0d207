/*
 * Lets the user edit the behaviours of one object: its records appear as rows, and adding,
 * previewing or deleting a row works on those records. SetObjectBehaviourDesignerPanel sets the
 * object and shows its rows; OnAddBehaviour and the row handlers then act on that object. Rows of
 * objects shown earlier stay in the row list, only hidden. The current row is shared state: the
 * sound pick, a preview started without a row and the record panel's done button all use it. Which
 * panel shows depends on the state last played on the panel animator, and the preview reads that
 * state back before changing it.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// What the behaviour designer's sound list is filled by: the asset library, when the editor scene has one,
/// puts its sound rows under the given parent whenever the list opens. Without one the list says so.
/// </summary>
public interface IBehaviourSoundList
{
    /// <summary>
    /// Called on every opening of the sound list, and the caller does not empty rowParent first, so
    /// an implementation has to cope with the rows it put there the last time.
    /// </summary>
    void ShowSoundList(Transform rowParent);
}

/// <summary>
/// The editor panel in which the user gives one object behaviours for the slide shown: it lists them as rows,
/// adds behaviours of the nine kinds, renames, previews and deletes them, lets a sound behaviour pick its clip,
/// a colour change its colour and an animation its key frames (recorded by posing the object in the record
/// panel), and writes an edited behaviour back into the object. It edits the object's behaviour records in
/// place, records no undo step and leaves the unsaved-changes flag alone.
/// </summary>
public partial class EditorObjectBehaviourDesignerUIHandler : Component, ISoundListTarget
{
    /// <summary>
    /// The two parent states take their names from the preview player, because that player is
    /// handed this panel's animator and both sides must name the same states.
    /// </summary>
    public const string ParentPanelState = EditorInteractionActionBehaviourPlayerUI.ParentPanelState;
    public const string ParentPanelCloseState = EditorInteractionActionBehaviourPlayerUI.ParentPanelCloseState;
    public const string RecordPanelOpenState = "RecordPanel_Open", RecordPanelCloseState = "RecordPanel_Close";
    public const string RecordPanelIdleCloseState = "RecordPanel_Idle_Close", RecordPanelIdleState = "RecordPanel_Idle";
    public const string ConfirmTitle = "CONFIRMATION!", Yes = "YES", No = "NO";
    public const string DeleteBehaviourText = "Do you want to Delete Behaviour?", SaveChangesText = "Do you want to Save changes?";
    public const string DeleteKeyframeText = "Do you want to Delete Keyframe?";
    public const string EditingSuffix = " Editing please press tick button after editing", KeyframeSavedText = "Keyframe Saved";
    public const string PlayHintText = "You can now Play the animations by clicking the play button";
    public const string ReorderHintText = " You Can now Set the sequence for the keyframes";
    public const string NoSoundsText = "The sound library is not available here.";
    /// <summary>
    /// End colour of a new colour change, until the user picks another one for the row.
    /// </summary>
    public static readonly Color ChangeToColor = new(0.9528302f, 0.13843f, 0.8978698f, 1f);

    public static EditorObjectBehaviourDesignerUIHandler Instance { get; private set; }

    /// <summary>Fills the sound list when the editor scene has a sound library; none leaves the list with its hint.</summary>
    public static IBehaviourSoundList SoundList { get; set; }

    /// <summary>Raised with true to let the key-frame rows be dragged into a new order, with false to end that.</summary>
    public static event Action<bool> EnableSequenceReorderEvent;

    /// <summary>
    /// The panel states are played here by name, and IsInState on it tells whether the record panel
    /// is open, so the names must match those the layout registers.
    /// </summary>
    public PanelAnimator m_PanelAnimator;
    public Button m_ClosePopupButton, m_ClosePopupPanel;
    public AnimatedPopUpHandler m_AnimatedPopUpHandler;
    public EditorInteractionActionBehaviourPlayerUI m_BehaviourPlayerUI;
    public Button m_AddBehaviourButton;
    public Node m_BehaviourTypeListPanel, m_AnimationTypeListPanel;
    public Button m_ShowAnimationTypesButton;
    public Transform m_BehaviourItemParent;
    public ScrollRect m_BehaviourListScroll;
    public Label m_SelectedObjectNameText;
    public Node m_SoundListPanel;
    public Transform m_SoundListContent;
    public Button m_SoundListCloseButton;
    public Label m_SoundListHint;
    // record panel
    public Button m_StopRecord, m_BetweenStateRecord, ShowAllKeyframes, KeyfrmaEditComplete, m_SetKeyframeSequenceButton;
    public Node m_KeyframeListPanel;
    public Transform m_KeyframeListParent;
    public ReorderableList m_KeyframeReorderableList;
    public ScrollRect m_KeyframeListScroll;
    public PopupAnimationHandler KeyframeMoreOptionsPanel;
    public InputField KeyframeNameInputfeild;
    public Slider KeyframeDelay;
    public Label KeyframeDelayValue;
    public CustomToggleButton PlayPauseAnimation;
    public Color m_KeyframeNormalColor, m_KeyframeSelectedColor;
    public AudioSource m_PreviewAudioSource;
    public Node m_ColorPickerPanel;
    public ColorPicker m_ColorPicker;
    public Button m_ColorPickerDoneButton;

    /// <summary>
    /// Stays set when the panel closes, so ShowCurrentObjectBehaviourDesigner can list the same
    /// object again. A null passed to SetObjectBehaviourDesignerPanel does not clear it.
    /// </summary>
    public AllObjectData m_CurrentSelectedObject { get; private set; }
    /// <summary>
    /// The row that receives a picked sound, that the done button writes back and that a preview
    /// plays when no row is named. Deleting that row clears it.
    /// </summary>
    public ObjectBehaviourHandlerItem m_CurrentBehaviourHandlerItem { get; private set; }
    public BehaviourAnimationKeyframeListItem CurrentBehaviourAnimationKeyframeListItem { get; private set; }
    /// <summary>
    /// Holds the rows of every object shown so far, not just the current one. A row leaves the list
    /// when its behaviour is deleted or its clip fails to load; otherwise it is switched off and
    /// on.
    /// </summary>
    public List<ObjectBehaviourHandlerItem> m_AllObjectBehaviorHandlerItemList { get; } = new();
    public List<BehaviourAnimationKeyframeListItem> m_AllBehaviourAnimationKeyframeItemList { get; } = new();
    /// <summary>
    /// Number given to the next new behaviour's name. It rises with each record made and does not
    /// fall on a delete, so deleting "Behaviour 3" does not make the next one "Behaviour 3" again.
    /// </summary>
    public int BehaviourIncrementalIndex;
    /// <summary>
    /// Local pose of the object taken just before a preview starts and put back when the preview is
    /// left. It means nothing until OnPlaySelectedBehaviour has run.
    /// </summary>
    public Vector3 m_SelectedObjectLocalPosition, m_SelectedObjectLocalScale;
    public Quaternion m_SelectedObjectLocalRotation;
    /// <summary>
    /// The state to return to after a preview, worked out before the panels are closed for it.
    /// </summary>
    public string m_CurrentPanelAnimatorStateName;
    public bool IsKeyFrameEditPanelInteractable;

    /// <summary>
    /// The row whose end colour the one shared picker is editing. A committed colour goes to this
    /// row, so it has to be set whenever the picker is opened.
    /// </summary>
    private ObjectBehaviourScriptHandlerItem m_ColourRow;
    // frames left in which a list is kept scrolled to its end, so that a row just added shows once laid out
    private int m_ScrollBehavioursToEnd, m_ScrollKeyframesToEnd;

    /// <summary>
    /// Each pending count pins its list to the end for one frame and then drops by one, so after
    /// ShowNewRow the list is held for two frames and the user can scroll freely again. Position 0
    /// is the bottom of the vertical list, 1 the right end of the horizontal one. Without its
    /// scroll view a count simply waits.
    /// </summary>
    protected override void LateUpdate()
    {
        if (m_ScrollBehavioursToEnd > 0 && m_BehaviourListScroll) { m_ScrollBehavioursToEnd--; m_BehaviourListScroll.verticalNormalizedPosition = 0; }
        if (m_ScrollKeyframesToEnd > 0 && m_KeyframeListScroll) { m_ScrollKeyframesToEnd--; m_KeyframeListScroll.horizontalNormalizedPosition = 1; }
    }

    private void ShowNewRow() => m_ScrollBehavioursToEnd = 2;

    /// <summary>
    /// Silent when there is no audio manager, so the click handlers work without one.
    /// </summary>
    private static void PlayButtonSound()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
    }

    /// <summary>
    /// A missing button is skipped. Pass sound: false when the action plays the click itself, as
    /// CloseInteractionBehaviourDesignerPanel does, or the click is heard twice.
    /// </summary>
    private static void OnClick(Button b, Action a, bool sound = true)
    {
        if (b) b.onClick.AddListener(() => { if (sound) PlayButtonSound(); a(); });
    }

    /// <summary>
    /// Hooks up only the controls that are already assigned, so the layout must have filled the
    /// fields before this runs; a field set later gets no listener.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
        // the library's sound rows hand their pick and their preview to the designer
        InteractionSoundListitem.Designer = this;
        // The close button and the shade behind the panel do the same thing.
        OnClick(m_ClosePopupButton, CloseInteractionBehaviourDesignerPanel, sound: false);
        OnClick(m_ClosePopupPanel, CloseInteractionBehaviourDesignerPanel, sound: false);
        OnClick(m_AddBehaviourButton, OnAddBehaviourButtonClicked);
        OnClick(m_ShowAnimationTypesButton, () => Show(m_AnimationTypeListPanel, true));
        // The record panel's done button: false makes the save also bring the designer's panel
        // back.
        OnClick(m_StopRecord, () => OnSaveBehaviourToObject(false));
        OnClick(m_BetweenStateRecord, OnAddObjectTransformAnimationKeyFrame);
        OnClick(ShowAllKeyframes, () =>
        {
            // The flag doubles as the record of whether the key-frame list is open, so each click
            // flips the flag and the list follows it. OnSaveBehaviourToObject resets both
            // together.
            IsKeyFrameEditPanelInteractable = !IsKeyFrameEditPanelInteractable;
            Show(m_KeyframeListPanel, IsKeyFrameEditPanelInteractable);
        });
        OnClick(KeyfrmaEditComplete, onKeyframedetailsEditcomplete, sound: false);
        OnClick(m_SetKeyframeSequenceButton, SetKeyframeSequence);
        OnClick(m_SoundListCloseButton, () => SoundAddPanelState(false));
        OnClick(m_ColorPickerDoneButton, () => Show(m_ColorPickerPanel, false));
        // The invariant culture keeps a point as decimal sign whatever the system language, so 2.5
        // shows as "2.5" and never as "2,5".
        if (KeyframeDelay) KeyframeDelay.onValueChanged.AddListener(v => { if (KeyframeDelayValue) KeyframeDelayValue.text = v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture); });
        if (PlayPauseAnimation)
            PlayPauseAnimation.OnCustomToggleValueChanged.AddListener(on =>
            {
                // Null stands for the current row, which is the one being recorded.
                if (on) OnPlaySelectedBehaviour(null);
                else OnStopBehaviourPlay();
            });
        // Goes through m_ColourRow at the time of the commit, so one listener serves whichever row
        // opened the picker last.
        if (m_ColorPicker) m_ColorPicker.onColorCommitted.AddListener(c => { if (m_ColourRow) m_ColourRow.setTocolor(c); });
    }

    protected override void OnDestroy()
    {
        // Clears the two static references only while they still point here, so a designer that
        // was created later and took them over keeps them.
        if (Instance == this) Instance = null;
        if (ReferenceEquals(InteractionSoundListitem.Designer, this)) InteractionSoundListitem.Designer = null;
    }

    private static void Show(Node n, bool shown)
    {
        if (n) n.SetActive(shown);
    }

    private void PlayPanel(string state)
    {
        if (m_PanelAnimator) m_PanelAnimator.Play(state);
    }

    /// <summary>
    /// Looked up anew on each use and possibly absent, so callers test it before they use it.
    /// </summary>
    private static CreatorProduct_MainScene Editor => CreatorProduct_MainScene.instance;

    // ------------------------------------------------------------------ opening and showing

    public void OpenPanel() => PlayPanel(ParentPanelState);

    public void SetObjectBehaviourDesignerPanel(AllObjectData obj)
    {
        // A missing object leaves the earlier selection and its rows as they are.
        if (!obj) return;
        m_CurrentSelectedObject = obj;
        ShowCurrentObjectBehaviourDesigner();
    }

    /// <summary>
    /// Rebuilds the visible list from the object's records: all rows are hidden first, then each
    /// record gets its existing row back or a new one. With records A and B where only A was shown
    /// before, A's row is switched on and only B's is built. Without an object the name is blank
    /// and no row shows.
    /// </summary>
    public void ShowCurrentObjectBehaviourDesigner()
    {
        HideBehaviours();
        if (m_SelectedObjectNameText) m_SelectedObjectNameText.text = m_CurrentSelectedObject ? m_CurrentSelectedObject.mObjectName : "";
        var behaviours = m_CurrentSelectedObject ? m_CurrentSelectedObject.Behaviours : null;
        if (behaviours == null) return;
        // Runs over a copy, so the object's list may change while rows are being made without
        // breaking the loop.
        foreach (var b in behaviours.ToList())
        {
            if (b == null) continue;
            // Rows are matched by behaviour id and not by record, so a record object replaced by
            // another with the same id still finds its row.
            var rows = m_AllObjectBehaviorHandlerItemList.Where(r => r && r.ItemObjectBehaviourEntity?.BehaviourId == b.BehaviourId).ToList();
            if (rows.Count > 0)
            {
                foreach (var r in rows) r.node.SetActive(true);
                continue;
            }
            // The sound row is not awaited: it is listed before the first await, and the clip
            // follows later while the loop goes on with the next record.
            if (b.behaviourType == ObjectBehaviourType.SoundCustomBehaviour) _ = AddSoundBehaviourAsync(b);
            else if (BehaviourKinds.IsAnimation(b.behaviourType)) AddAnimationBehaviour(b);
            else if (BehaviourKinds.IsScript(b.behaviourType)) AddScriptBehaviour(b);
        }
    }

    /// <summary>
    /// Rows stay in the list, which is what lets ShowCurrentObjectBehaviourDesigner find and reuse
    /// them.
    /// </summary>
    public void HideBehaviours()
    {
        foreach (var r in m_AllObjectBehaviorHandlerItemList)
            if (r) r.node.SetActive(false);
    }

    /// <summary>
    /// Makes and lists the row only. The record is not added to the object here, so a caller with a
    /// new record must do that itself, as OnAddAnimationBehaviour does through AddTo.
    /// </summary>
    public ObjectBehaviourAnimationHandlerItem AddAnimationBehaviour(CrossApplicationObjectBehaviourEntity record)
    {
        var row = ObjectBehaviourAnimationHandlerItemLayout.Build(m_BehaviourItemParent);
        row.SetBehaviourData(record);
        m_AllObjectBehaviorHandlerItemList.Add(row);
        return row;
    }

    /// <summary>
    /// As with the animation row, this expects a record that the object already has or is given by
    /// the caller.
    /// </summary>
    public ObjectBehaviourScriptHandlerItem AddScriptBehaviour(CrossApplicationObjectBehaviourEntity record)
    {
        var row = ObjectBehaviourScriptHandlerItemLayout.Build(m_BehaviourItemParent);
        row.SetBehaviourData(record);
        m_AllObjectBehaviorHandlerItemList.Add(row);
        return row;
    }

    /// <summary>
    /// The row of a sound behaviour. It is listed at once, so that a second showing before the clip arrives
    /// finds it instead of making another, and the clip is put into it when it arrives; a clip that cannot be
    /// loaded takes the row away again.
    /// </summary>
    public async Task<bool> AddSoundBehaviourAsync(CrossApplicationObjectBehaviourEntity record)
    {
        var row = ObjectBehaviourSoundHandlerItemLayout.Build(m_BehaviourItemParent);
        row.SetBehaviourData(record);
        m_AllObjectBehaviorHandlerItemList.Add(row);
        var asset = record.BehaviourSoundAssetData;
        var data = ExperienceDataInterfaceManager.instance;
        // A sound behaviour for which no clip has been picked yet is valid: its row stays, without
        // a clip, and the result is true.
        if (asset == null || string.IsNullOrEmpty(asset.ExpAssetId) || !data) return true;
        AudioClip clip;
        // A failed load is logged and treated like a missing clip, because
        // ShowCurrentObjectBehaviourDesigner does not await this task and would not see the
        // exception.
        try { clip = await data.GetAsyncAssetAudioClip(asset.ExpAssetId, asset.ExpAssetMimeType); }
        catch (Exception ex)
        {
            Log.Warning("The clip of sound behaviour '" + record.BehaviourName + "' could not be loaded: " + ex.Message);
            clip = null;
        }
        // The row can have been destroyed while the clip was loading, so it is tested again before
        // anything touches it.
        if (!row) return false;
        if (clip == null)
        {
            // Only the row goes; the record stays on the object. Since no row with its id is
            // listed any more, the next showing builds one again and retries the load.
            m_AllObjectBehaviorHandlerItemList.Remove(row);
            row.node.SetActive(false);
            return false;
        }
        row.SetBehaviourAudioProperty(asset, clip);
        return true;
    }

    // ------------------------------------------------------------------ adding

    private void OnAddBehaviourButtonClicked()
    {
        Show(m_BehaviourTypeListPanel, true);
        Show(m_AnimationTypeListPanel, false);
    }

    /// <summary>
    /// Gives the record its id, default name and kind. The caller still has to fill in the data
    /// that belongs to the kind and add the record to an object.
    /// </summary>
    private CrossApplicationObjectBehaviourEntity NewRecord(ObjectBehaviourType kind)
    {
        var record = new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = UniqueIdUtility.getUniqueBehaviourId(),
            BehaviourName = "Behaviour " + BehaviourIncrementalIndex,
            behaviourType = kind,
        };
        BehaviourIncrementalIndex++;
        return record;
    }

    public void OnAddBehaviour(ObjectBehaviourType kind)
    {
        // The animation case is a range, so it relies on the four animation kinds standing next to
        // each other in the enum, custom first and anticlockwise spin last. A kind that fits no
        // case adds nothing.
        switch (kind)
        {
            case ObjectBehaviourType.SoundCustomBehaviour: OnAddSoundBehaviour(); break;
            case >= ObjectBehaviourType.AnimationCustomBehaviour and <= ObjectBehaviourType.AnimationAntiClockWiseSpinBehaviour:
                OnAddAnimationBehaviour(kind, m_CurrentSelectedObject); break;
            case ObjectBehaviourType.Enable or ObjectBehaviourType.Disable or ObjectBehaviourType.ChangeColor:
                OnAddScriptBehaviour(kind, m_CurrentSelectedObject); break;
        }
    }

    private void OnAddSoundBehaviour()
    {
        PlayButtonSound();
        var record = NewRecord(ObjectBehaviourType.SoundCustomBehaviour);
        // Only the sound settings exist so far. The asset is absent until setAudioClip receives a
        // pick, which is the case AddSoundBehaviourAsync accepts without loading.
        record.BehaviourSoundData = new BehaviourSoundDataEntity();
        var row = ObjectBehaviourSoundHandlerItemLayout.Build(m_BehaviourItemParent);
        row.SetBehaviourData(record);
        AddTo(m_CurrentSelectedObject, record);
        m_AllObjectBehaviorHandlerItemList.Add(row);
        // The new row becomes current, and the key frame selected in an earlier animation is
        // dropped, since it does not belong to this row.
        m_CurrentBehaviourHandlerItem = row;
        CurrentBehaviourAnimationKeyframeListItem = null;
        CloseInteractionBehaviourTypeListPanels();
        ShowNewRow();
    }

    // the object gets its behaviour player with its first behaviour, so that the slide stores its behaviours
    private static void AddTo(AllObjectData obj, CrossApplicationObjectBehaviourEntity record)
    {
        // Without an object the record is attached to nothing.
        if (!obj) return;
        obj.AddBehaviour(record);
        // The value is not needed; the property is read for its effect of giving the object its
        // behaviour player.
        _ = obj.BehaviourInteractionComponent;
        DesignerEdits.Changed();
    }

    /// <summary>Adds an animation of kind 1 to 4 to the object; a row joins the list only for the object shown.</summary>
    public CrossApplicationObjectBehaviourEntity OnAddAnimationBehaviour(ObjectBehaviourType kind, AllObjectData obj)
    {
        PlayButtonSound();
        var record = NewRecord(kind);
        // A jump or spin starts with five ready key frames. The custom kind gets an empty list, to
        // be filled in the record panel.
        record.BehaviourAnimationData = new BehaviourAnimationDataEntity
        {
            BehaviourAnimationDataKeyFramesData = GetPredefinedAnimation(kind, obj),
            AnimationSpeed = 1f,
        };
        AddTo(obj, record);
        // The object passed in may differ from the one on show. Then the record is still added to
        // it, and its row is built when that object is next shown.
        if (obj == m_CurrentSelectedObject)
        {
            m_CurrentBehaviourHandlerItem = AddAnimationBehaviour(record);
            CurrentBehaviourAnimationKeyframeListItem = null;
            ShowNewRow();
        }
        CloseInteractionBehaviourTypeListPanels();
        return record;
    }

    /// <summary>Adds a fade in, fade out or colour change to the object; a row joins the list only for the object shown.</summary>
    public CrossApplicationObjectBehaviourEntity OnAddScriptBehaviour(ObjectBehaviourType kind, AllObjectData obj)
    {
        PlayButtonSound();
        var record = NewRecord(kind);
        // Start and end colours derive from the object's main colour; without an object white
        // takes its place.
        var main = obj ? obj.GetObjectMainColor() : Color.white;
        // Fades keep the red, green and blue and set only the alpha, always across the full range.
        // An object of colour (0.2, 0.4, 0.6) with alpha 0.5 fades in from alpha 0 to 1, not to
        // 0.5. A colour change starts from the main colour with its alpha untouched.
        record.BehaviourScriptData = new BehaviourScriptDataEntity
        {
            behaviourType = kind,
            duration = 2f,
            fromColor = kind switch
            {
                ObjectBehaviourType.Enable => main with { a = 0 },
                ObjectBehaviourType.Disable => main with { a = 1 },
                _ => main,
            },
            toColor = kind switch
            {
                ObjectBehaviourType.Enable => main with { a = 1 },
                ObjectBehaviourType.Disable => main with { a = 0 },
                _ => ChangeToColor,
            },
        };
        AddTo(obj, record);
        if (obj == m_CurrentSelectedObject)
        {
            AddScriptBehaviour(record);
            ShowNewRow();
        }
        CloseInteractionBehaviourTypeListPanels();
        return record;
    }

    public void CloseInteractionBehaviourTypeListPanels()
    {
        PlayButtonSound();
        Show(m_BehaviourTypeListPanel, false);
        Show(m_AnimationTypeListPanel, false);
    }

    /// <summary>The five key frames of a jump or a spin from the object's local pose; none for other kinds.</summary>
    public static List<BehaviourAnimationKeyFrame> GetPredefinedAnimation(ObjectBehaviourType kind, AllObjectData obj)
    {
        var list = new List<BehaviourAnimationKeyFrame>();
        // Kinds without a ready movement return an empty list, never null, so the result can go
        // straight into the record.
        if (kind is not (ObjectBehaviourType.AnimationJumpBehaviour or ObjectBehaviourType.AnimationClockWiseSpinBehaviour
            or ObjectBehaviourType.AnimationAntiClockWiseSpinBehaviour)) return list;
        var t = obj ? obj.transform : null;
        // The pose is read once, so all five keys share it and differ only in height or turn.
        // Without an object it is the origin, unturned, at scale one.
        Vector3 p = t != null ? t.localPosition : Vector3.zero, s = t != null ? t.localScale : Vector3.one;
        Quaternion q = t != null ? t.localRotation : Quaternion.identity;
        // Heights are in the object's parent space, and only the first comes from the object. One
        // at y 0.5 gets 0.5, 2, 0, 1, 0, while x and z stay its own.
        float[] heights = { p.y, 2f, 0f, 1f, 0f };
        for (int i = 1; i <= 5; i++)
        {
            var key = new BehaviourAnimationKeyFrame
            {
                AnimationKeyFrameId = UniqueIdUtility.getUniqueKeyframeId(),
                AnimationKeyFrameName = "Keyframe " + i,
                AnimationKeyFrameDelay = 0,
                ObjectScaleDataInAnimationKeyFrame = s,
                ObjectPositionDataInAnimationKeyFrame = p,
                ObjectRotationDataInAnimationKeyFrame = q,
            };
            if (kind == ObjectBehaviourType.AnimationJumpBehaviour)
                key.ObjectPositionDataInAnimationKeyFrame = new Vector3(p.x, heights[i - 1], p.z);
            else
            {
                // Quarter turns give 0, 90, 180, 270 and 360 degrees, or the negatives, so the
                // last key faces the way the first does. Steps under 180 degrees also leave no
                // doubt about which way round the turn between two keys goes.
                float step = kind == ObjectBehaviourType.AnimationClockWiseSpinBehaviour ? 90f : -90f;
                // Multiplying on the right applies the turn in the object's own frame, so a tilted
                // object spins about its own up axis and not about its parent's.
                key.ObjectRotationDataInAnimationKeyFrame = q * Quaternion.AngleAxis(step * (i - 1), Vector3.up);
            }
            list.Add(key);
        }
        return list;
    }

    // ------------------------------------------------------------------ deleting and writing

    public void OnDeleteBehaviourConfirm(ObjectBehaviourHandlerItem row)
    {
        if (!row) return;
        // Without a popup there is nobody to ask, so the behaviour is deleted straight away.
        if (!m_AnimatedPopUpHandler) { DeleteBehaviour(row); return; }
        m_AnimatedPopUpHandler.SetPopUp(ConfirmTitle, DeleteBehaviourText, Yes, () => DeleteBehaviour(row), No, null);
    }

    /// <summary>
    /// Takes the behaviour from the object. An interaction's action that plays it keeps its target and is left
    /// without a behaviour, so that the action stays valid and the save writes it with an empty id.
    /// </summary>
    public void DeleteBehaviour(ObjectBehaviourHandlerItem row)
    {
        if (!row) return;
        var record = row.ItemObjectBehaviourEntity;
        if (m_CurrentSelectedObject && record != null) m_CurrentSelectedObject.DeleteBehaviour(record);
        // Actions are compared with the record itself and not looked up through the object, so
        // this works although the object has already given the behaviour up.
        if (record != null) ForgetInActions(record);
        DesignerEdits.Changed();
        // The row is hidden and dropped from the list, not destroyed. If it stayed listed, a later
        // showing could find it by its id.
        m_AllObjectBehaviorHandlerItemList.Remove(row);
        row.node.SetActive(false);
        if (m_CurrentBehaviourHandlerItem == row) m_CurrentBehaviourHandlerItem = null;
    }

    /// <summary>
    /// Goes through all slides, because an interaction on another slide can hold the same record.
    /// Missing slides, interaction lists and actions are passed over.
    /// </summary>
    private static void ForgetInActions(CrossApplicationObjectBehaviourEntity record)
    {
        var editor = Editor;
        if (!editor || editor.AllWorkSpace == null) return;
        foreach (var slide in editor.AllWorkSpace)
        {
            if (!slide || slide.m_CurrentWorkspaceInteractionEntity == null) continue;
            foreach (var interaction in slide.m_CurrentWorkspaceInteractionEntity)
                foreach (var action in interaction?.InteractionActionEntityList ?? new List<InteractionActionEntity>())
                    if (action != null && ReferenceEquals(action.InteractionActionObjectBehaviourProperty, record))
                        action.InteractionActionObjectBehaviourProperty = null;
        }
        // The action rows are refreshed after all actions are cleared, so that they are redrawn
        // once and from the final state.
        var designer = EditorInteractionDesignerUIHandler.Instance;
        if (designer) designer.RefreshActionRows();
    }

    /// <summary>
    /// Writes the current row back into the object and leaves recording. With outside true the
    /// panel state is left to the caller; with false the record panel closes and the designer's
    /// panel returns. Without a current row only the panels change.
    /// </summary>
    public void OnSaveBehaviourToObject(bool outside)
    {
        Show(m_KeyframeListPanel, false);
        IsKeyFrameEditPanelInteractable = false;
        if (PlayPauseAnimation) PlayPauseAnimation.IsToggleOn = false;
        var row = m_CurrentBehaviourHandlerItem;
        if (row)
        {
            // The row's values must reach its record first, since the next step hands that record
            // to the object.
            row.SaveBehaviourProperties();
            if (m_CurrentSelectedObject && row.ItemObjectBehaviourEntity != null)
            {
                m_CurrentSelectedObject.UpdateObjectBehaviour(row.ItemObjectBehaviourEntity);
                _ = m_CurrentSelectedObject.BehaviourInteractionComponent;
                DesignerEdits.Changed();
            }
        }
        if (!outside) PlayPanel(RecordPanelCloseState);
    }

    // ------------------------------------------------------------------ sound and colour

    public void OnEditSelectedBehaviourSoundProperty(ObjectBehaviourHandlerItem row)
    {
        // Must be set before the list opens, because the pick arrives in setAudioClip, which only
        // knows the current row.
        m_CurrentBehaviourHandlerItem = row;
        SoundAddPanelState(true);
    }

    public void SoundAddPanelState(bool open)
    {
        Show(m_SoundListPanel, open);
        if (!open) return;
        var list = SoundList;
        // The hint shows only while no library is registered. This is decided at each opening, so
        // a library set later takes effect without rebuilding the panel.
        if (m_SoundListHint) m_SoundListHint.node.SetActive(list == null);
        if (list != null && m_SoundListContent) list.ShowSoundList(m_SoundListContent);
    }

    /// <summary>The picked sound asset and its clip go to the sound row being edited.</summary>
    public void setAudioClip(ServerAssetMetaDataEntity asset, AudioClip clip)
    {
        if (asset == null) return;
        // Carries the library's description of the asset over into the form a behaviour record
        // stores; its uuid becomes the id by which AddSoundBehaviourAsync loads the clip later.
        var data = new ExpObjectAssetData
        {
            ExpAssetId = asset.uuid,
            ExpAssetName = asset.name,
            ExpAssetMimeType = asset.mime_type,
            ExpAssetCategory = asset.category,
            ExpAssetType = asset.type,
            ExpAssetSubType = asset.subtype,
            ExpAssetSize = asset.size,
            ExpAssetIsDefault = asset.isdefaultasset,
        };
        // The pick is dropped when the current row is not a sound row, for instance when an
        // animation has become current since the list was opened.
        if (m_CurrentBehaviourHandlerItem is ObjectBehaviourSoundHandlerItem sound)
        {
            sound.SetBehaviourAudioProperty(data, clip);
            DesignerEdits.Changed();
        }
    }

    public void PreviewPlayAudio(AudioClip clip, bool play)
    {
        PlayButtonSound();
        if (!m_PreviewAudioSource || clip == null) return;
        m_PreviewAudioSource.clip = clip;
        // Switching a preview off pauses the source and leaves the editor's voice-over alone; only
        // a starting preview stops the voice-over, so that the two do not sound together.
        if (!play) { m_PreviewAudioSource.Pause(); return; }
        var editor = Editor;
        if (editor) editor.StopVoiceOverFadeOut();
        m_PreviewAudioSource.Play();
    }

    public void ScriptBehaviourEdit(ObjectBehaviourScriptHandlerItem row)
    {
        if (!row) return;
        Show(m_ColorPickerPanel, true);
        row.m_ToColorPicker = m_ColorPicker;
        m_ColourRow = row;
        // The picker is loaded with the row's stored end colour without raising a commit;
        // otherwise merely opening it would write a colour back to the row.
        if (m_ColorPicker && row.ItemObjectBehaviourEntity?.BehaviourScriptData != null)
            m_ColorPicker.SetColorWithoutNotify(row.ItemObjectBehaviourEntity.BehaviourScriptData.toColor);
    }

    // ------------------------------------------------------------------ preview

    public void OnPlaySelectedBehaviour(ObjectBehaviourHandlerItem row)
    {
        row ??= m_CurrentBehaviourHandlerItem;
        var obj = m_CurrentSelectedObject;
        // a preview needs an object and a behaviour to play on it
        if (!obj || !row || row.ItemObjectBehaviourEntity == null) return;
        // Has to be worked out before ManageAnimatorStateForPlayer, which closes the record panel:
        // RecordToPlay needs to see that panel still open to pick the recorded key frames.
        var list = new List<CrossApplicationObjectBehaviourEntity> { RecordToPlay(row) };
        var t = obj.transform;
        // The pose is taken before anything plays, since playback moves the object itself.
        m_SelectedObjectLocalPosition = t.localPosition;
        m_SelectedObjectLocalRotation = t.localRotation;
        m_SelectedObjectLocalScale = t.localScale;
        var player = m_BehaviourPlayerUI;
        if (!player) return;
        // Replay reuses the list made above, so it repeats the same records and does not collect
        // the rows again.
        player.SetReplayButtonListener(() => StartPlayback(list));
        player.SetStopPlayerButtonListener(OnExitBehaviourPlayerMode);
        ManageAnimatorStateForPlayer();
        player.m_InteractionBehaviourAnimator = m_PanelAnimator;
        // Playback waits until the player reports that it is ready; if it reports false, nothing
        // plays.
        player.OnEnterBehaviourPlayerMode(ready => { if (ready) StartPlayback(list); });
    }

    /// <summary>
    /// The record a preview plays. From the record panel that is the key frames recorded so far, in their order,
    /// on a stand-in for the record, which itself takes them only with the done button.
    /// </summary>
    private CrossApplicationObjectBehaviourEntity RecordToPlay(ObjectBehaviourHandlerItem row)
    {
        var record = row.ItemObjectBehaviourEntity;
        // Only the animation row being recorded counts. Previewing another row, or any row from
        // the designer's panel, plays its stored record.
        bool recording = row is ObjectBehaviourAnimationHandlerItem && row == m_CurrentBehaviourHandlerItem && m_PanelAnimator
            && (m_PanelAnimator.IsInState(RecordPanelOpenState) || m_PanelAnimator.IsInState(RecordPanelIdleState));
        if (!recording || record.BehaviourAnimationData is not { } a) return record;
        // The key-frame rows give both the frames and their order. The frames are the rows' own
        // objects, while the list around them is new, so the stored record's list does not change.
        var keys = ((ObjectBehaviourAnimationHandlerItem)row).AnimationKeyframeItemList.Where(r => r).Select(r => r.AnimationKeyFrameData).ToList();
        return new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = record.BehaviourId,
            BehaviourName = record.BehaviourName,
            behaviourType = record.behaviourType,
            BehaviourAnimationData = new BehaviourAnimationDataEntity
            {
                BehaviourAnimationDataKeyFramesData = keys,
                AnimationSmoothness = a.AnimationSmoothness,
                AnimationSpeed = a.AnimationSpeed,
                AnimationDelay = a.AnimationDelay,
                AnimationPlayInLoop = a.AnimationPlayInLoop,
                AnimationEaseIn = a.AnimationEaseIn,
            },
        };
    }

    private void ManageAnimatorStateForPlayer()
    {
        var a = m_PanelAnimator;
        // The record panel's closing state counts as the designer's panel, because it ends with
        // that panel showing. Anything else returns to the record panel. The name must be read
        // before the next line changes the state.
        m_CurrentPanelAnimatorStateName = a && (a.IsInState(ParentPanelState) || a.IsInState(RecordPanelCloseState)) ? ParentPanelState : RecordPanelIdleState;
        PlayPanel(ParentPanelCloseState);
    }

    private void StartPlayback(List<CrossApplicationObjectBehaviourEntity> list)
    {
        // The object is looked up at each start, so a replay does nothing if it has gone in the
        // meantime.
        var obj = m_CurrentSelectedObject;
        var player = m_BehaviourPlayerUI;
        if (!obj || !player) return;
        obj.PlayObjectBehaviour(list, player.OnStartBehaviourPlay, player.OnBehaviourPlayStarted, player.OnBehaviourPlaySwitched, player.OnBehaviourPlayStopped);
    }

    /// <summary>Back from the preview: the object stops and takes its pose from before it.</summary>
    public void OnExitBehaviourPlayerMode()
    {
        var obj = m_CurrentSelectedObject;
        if (obj)
        {
            // Stopping comes before restoring the pose, or an animation still running could move
            // the object away from it again.
            obj.StopObjectBehaviour();
            var t = obj.transform;
            t.localPosition = m_SelectedObjectLocalPosition;
            t.localRotation = m_SelectedObjectLocalRotation;
            t.localScale = m_SelectedObjectLocalScale;
        }
        if (PlayPauseAnimation) PlayPauseAnimation.IsToggleOn = false;
        // Hands the player the state noted before the preview, so that leaving it leads back to
        // the panel the user came from.
        if (m_BehaviourPlayerUI) m_BehaviourPlayerUI.currentstate = m_CurrentPanelAnimatorStateName;
    }

    /// <summary>
    /// Stops playback but does not restore the pose; that happens only in
    /// OnExitBehaviourPlayerMode.
    /// </summary>
    public void OnStopBehaviourPlay()
    {
        if (m_CurrentSelectedObject) m_CurrentSelectedObject.StopObjectBehaviour();
        if (m_BehaviourPlayerUI) m_BehaviourPlayerUI.OnStopBehaviourPlay();
    }

    // ------------------------------------------------------------------ closing and the editor's notices

    public void CloseInteractionBehaviourDesignerPanel()
    {
        PlayButtonSound();
        PlayPanel(ParentPanelCloseState);
        HideBehaviours();
        if (m_CurrentSelectedObject) m_CurrentSelectedObject.StopObjectBehaviour();
        if (m_PreviewAudioSource && m_PreviewAudioSource.isPlaying) m_PreviewAudioSource.Stop();
    }

    public void DisableCustomAnimationRecordPanel(bool flag)
    {
        // Acts only while the record panel is open, so an unrelated call does not disturb the
        // designer's panel.
        if (flag && m_PanelAnimator && (m_PanelAnimator.IsInState(RecordPanelOpenState) || m_PanelAnimator.IsInState(RecordPanelIdleState)))
            EnableRecordAnimationPanel(false);
    }

    /// <summary>
    /// Closing this way only hides the record panel. It does not bring the designer's panel back,
    /// as OnSaveBehaviourToObject(false) does.
    /// </summary>
    public void EnableRecordAnimationPanel(bool open) => PlayPanel(open ? RecordPanelIdleState : RecordPanelIdleCloseState);

    public void ShowInWorkSpace() => EnableRecordAnimationPanel(false);

    public void setEmptySelection() => EnableRecordAnimationPanel(false);

    public void ChangeCamera(bool ar) { }
}
