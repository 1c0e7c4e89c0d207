/*
 * Edits one sound, animation or script behaviour of an object through a row of the behaviour
 * designer. SetBehaviourData comes first: it stores the record and fills the controls, whose
 * listeners, attached in Awake, then write user changes into that record and raise
 * DesignerEdits.Changed. Key frames take another path: they gather in the animation row's own list
 * and are handed to the record by SaveBehaviourProperties. Playing, deleting and opening the
 * property editor go to the designer, looked up at the moment of use and skipped when absent.
 */
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// One behaviour of the object in the behaviour designer's list: its name (renamed in place), its kind, play and
/// delete, and the settings of its kind. It edits the object's behaviour record in place and owns none of it.
/// </summary>
public abstract class ObjectBehaviourHandlerItem : Component
{
    public const string SoundTypeText = "Sound - Properties", AnimationTypeText = "Animation - Properties";

    public Label m_BehaviourNameText;
    public InputField m_BehaviourNameEditInputField;
    public Button m_ObjectBehaviourPlayButton;
    public Button m_ObjectInteractionDeleteButton;
    public Label m_BehaviourTypeNameText;
    public Button m_BehaviourAddPropertyButton;
    public Node m_RefineBehaviourPropertiesPanel;
    /// <summary>
    /// Shared with the object, so a change made here is at once a change to the object's behaviour.
    /// It is null until SetBehaviourData receives a record.
    /// </summary>
    public CrossApplicationObjectBehaviourEntity m_ItemObjectBehaviourEntity;

    public CrossApplicationObjectBehaviourEntity ItemObjectBehaviourEntity => m_ItemObjectBehaviourEntity;

    protected static EditorObjectBehaviourDesignerUIHandler Designer => EditorObjectBehaviourDesignerUIHandler.Instance;

    protected static void PlayButtonSound()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
    }

    /// <summary>
    /// A subclass that overrides this must call it, or the name field and the play, add and delete
    /// buttons stay dead.
    /// </summary>
    protected override void Awake()
    {
        if (m_BehaviourNameEditInputField) m_BehaviourNameEditInputField.onValueChanged.AddListener(n => { UpdateBehaviourName(n); DesignerEdits.Changed(); });
        if (m_BehaviourAddPropertyButton) m_BehaviourAddPropertyButton.onClick.AddListener(() => { PlayButtonSound(); OnAddBehaviorProperty(); });
        if (m_ObjectBehaviourPlayButton) m_ObjectBehaviourPlayButton.onClick.AddListener(() => { PlayButtonSound(); OnPlayPauseBehavior(true); });
        if (m_ObjectInteractionDeleteButton)
            m_ObjectInteractionDeleteButton.onClick.AddListener(() =>
            {
                PlayButtonSound();
                var designer = Designer;
                // The row does not remove itself; it passes itself to the designer, which handles
                // the deletion.
                if (designer) designer.OnDeleteBehaviourConfirm(this);
            });
    }

    public abstract void SaveBehaviourProperties();
    public abstract void OnAddBehaviorProperty();
    public abstract void ResetBehaviourRefinementProperties();

    /// <summary>
    /// The row's button passes true only. Stopping needs a call with false, and that stops the
    /// designer's playback without naming a row.
    /// </summary>
    public virtual void OnPlayPauseBehavior(bool play)
    {
        var designer = Designer;
        if (!designer) return;
        if (play) designer.OnPlaySelectedBehaviour(this);
        else designer.OnStopBehaviourPlay();
    }

    /// <summary>The label and the record take the typed name.</summary>
    public void UpdateBehaviourName(string name)
    {
        if (m_BehaviourNameText) m_BehaviourNameText.text = name;
        if (m_ItemObjectBehaviourEntity != null) m_ItemObjectBehaviourEntity.BehaviourName = name;
    }

    /// <summary>
    /// Subclasses call this before filling their own controls, because their change handlers reach
    /// the record through the field set here. A null record is ignored and the former one stays.
    /// </summary>
    public virtual void SetBehaviourData(CrossApplicationObjectBehaviourEntity record)
    {
        if (record == null) return;
        m_ItemObjectBehaviourEntity = record;
        if (m_BehaviourNameText) m_BehaviourNameText.text = record.BehaviourName;
        // Set silently: a normal text change would run the listener, which writes the name back
        // and reports an edit although the user only opened the list.
        if (m_BehaviourNameEditInputField) m_BehaviourNameEditInputField.SetTextWithoutNotify(record.BehaviourName);
        SetBehaviourTypeText(record.behaviourType);
    }

    /// <summary>
    /// Only the two custom kinds have a text here. For another kind, such as ChangeColor, the label
    /// keeps what it already shows.
    /// </summary>
    public void SetBehaviourTypeText(ObjectBehaviourType kind)
    {
        if (!m_BehaviourTypeNameText) return;
        if (kind == ObjectBehaviourType.SoundCustomBehaviour) m_BehaviourTypeNameText.text = SoundTypeText;
        else if (kind == ObjectBehaviourType.AnimationCustomBehaviour) m_BehaviourTypeNameText.text = AnimationTypeText;
    }

    public void EnableBehaviourPropertyRefinePanel(bool shown)
    {
        if (m_RefineBehaviourPropertiesPanel) m_RefineBehaviourPropertiesPanel.SetActive(shown);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the system's language: 2.5 gives
    /// "2.5" and 3 gives "3.0".
    /// </summary>
    protected static string OneDecimal(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}

/// <summary>A key-frame animation, a jump or a spin: delay, smoothness, speed, ease-in and loop, and its key frames.</summary>
public class ObjectBehaviourAnimationHandlerItem : ObjectBehaviourHandlerItem
{
    public CustomToggleButton EaseInToggle, Loop;
    public Slider DelaySlider, SmoothSlider, SpeedSlider;
    public Label DelayValue, SmoothnessValue, SpeedValue;
    /// <summary>
    /// The delay as the record stores it, ten times the slider's value.
    /// ResetBehaviourRefinementProperties puts the slider back from it.
    /// </summary>
    public float delay;
    /// <summary>
    /// Null until first used. Go through AnimationKeyframeItemList, which creates the list on
    /// demand.
    /// </summary>
    private List<BehaviourAnimationKeyframeListItem> m_AnimationKeyFrameItemList;

    /// <summary>This behaviour's key-frame rows in order.</summary>
    public List<BehaviourAnimationKeyframeListItem> AnimationKeyframeItemList => m_AnimationKeyFrameItemList ??= new List<BehaviourAnimationKeyframeListItem>();

    /// <summary>
    /// Null when there is no record or the record has no animation data, so each use has to allow
    /// for that.
    /// </summary>
    private BehaviourAnimationDataEntity Animation => m_ItemObjectBehaviourEntity?.BehaviourAnimationData;

    protected override void Awake()
    {
        base.Awake();
        if (DelaySlider) DelaySlider.onValueChanged.AddListener(v => { OnDelayChanged(v); DesignerEdits.Changed(); });
        if (SmoothSlider) SmoothSlider.onValueChanged.AddListener(v => { SmoothenKeyframe(v); DesignerEdits.Changed(); });
        if (SpeedSlider) SpeedSlider.onValueChanged.AddListener(v => { changeAnimationSpeed(v); DesignerEdits.Changed(); });
        if (EaseInToggle) EaseInToggle.OnCustomToggleValueChanged.AddListener(on => { Animation?.SetEaseIn(on); DesignerEdits.Changed(); });
        if (Loop) Loop.OnCustomToggleValueChanged.AddListener(on => { if (Animation != null) Animation.AnimationPlayInLoop = on; DesignerEdits.Changed(); });
    }

    /// <summary>
    /// A slider at 0.25 gives a delay of 2.5, shown as "2.5". Without animation data nothing
    /// changes, not even the field or the label.
    /// </summary>
    private void OnDelayChanged(float v)
    {
        if (Animation == null) return;
        delay = 10f * v;
        if (DelayValue) DelayValue.text = OneDecimal(delay);
        Animation.AnimationDelay = delay;
    }

    /// <summary>Smoothness in tenths, halves rounded to the even tenth.</summary>
    public void SmoothenKeyframe(float v)
    {
        // Scaling by ten, rounding and scaling back leaves whole tenths: 0.25 becomes 2.5, then 2,
        // then 0.2, while 0.35 becomes 3.5, then 4, then 0.4. The slider itself is not moved to
        // the rounded value.
        float s = MathF.Round(10f * v, MidpointRounding.ToEven) * 0.1f;
        if (SmoothnessValue) SmoothnessValue.text = s.ToString(CultureInfo.InvariantCulture);
        if (Animation != null) Animation.AnimationSmoothness = s;
    }

    /// <summary>
    /// The speed is stored as the slider gives it; only the label is rounded, so 1.26 is kept and
    /// "1.3" is shown.
    /// </summary>
    public void changeAnimationSpeed(float v)
    {
        if (Animation != null) Animation.AnimationSpeed = v;
        if (SpeedValue) SpeedValue.text = OneDecimal(v);
    }

    public override void SetBehaviourData(CrossApplicationObjectBehaviourEntity record)
    {
        base.SetBehaviourData(record);
        // Leaves the animation controls alone for a record of another kind; the base class has by
        // then already taken the record and shown its name.
        if (record == null || !BehaviourKinds.IsAnimation(record.behaviourType)) return;
        var a = record.BehaviourAnimationData;
        if (a == null) return;
        if (Loop && a.AnimationPlayInLoop) Loop.IsToggleOn = true;
        // Copied out first, because the calls below write into this same record.
        float smooth = a.AnimationSmoothness, wait = a.AnimationDelay, speed = a.AnimationSpeed;
        SetSlider(SmoothSlider, smooth, SmoothenKeyframe);
        // The inverse of OnDelayChanged: a stored delay of 2.5 puts the slider at 0.25, and the
        // handler multiplies it back to 2.5.
        SetSlider(DelaySlider, wait / 10f, OnDelayChanged);
        SetSlider(SpeedSlider, speed, changeAnimationSpeed);
        EnableBehaviourPropertyRefinePanel(true);
    }

    // setting a slider writes the value back through its change handling, also when the slider already shows it
    private static void SetSlider(Slider s, float v, Action<float> changed)
    {
        if (!s) return;
        s.SetValueWithoutNotify(v);
        // Calls the handler directly, so the label and record are filled without raising
        // DesignerEdits.Changed. It passes v and not the slider's value, so a limit of the slider
        // does not alter the record. Smoothness is still rounded on this path: a stored 0.25
        // becomes 0.2 on loading.
        changed(v);
    }

    /// <summary>
    /// Only the delay is put back, from the delay field; smoothness and speed stay as they are.
    /// </summary>
    public override void ResetBehaviourRefinementProperties()
    {
        if (DelaySlider) DelaySlider.SetValueWithoutNotify(delay / 10f);
        if (DelayValue) DelayValue.text = delay.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Hands over the key frames in list order and leaves out missing rows. Without a record it
    /// does nothing. Call it after adding, removing or reordering rows, since those methods change
    /// only the list.
    /// </summary>
    public override void SaveBehaviourProperties() =>
        m_ItemObjectBehaviourEntity?.SetBehaviourAnimationDataKeyFrames(AnimationKeyframeItemList.Where(r => r).Select(r => r.AnimationKeyFrameData).ToList());

    public override void OnAddBehaviorProperty()
    {
        // The record is marked before the designer is called, so the designer already finds it in
        // editing state.
        if (m_ItemObjectBehaviourEntity != null) m_ItemObjectBehaviourEntity.isEditing = true;
        var designer = Designer;
        if (designer) designer.OnEditSelectedBehaviourAnimationProperty(this);
    }

    /// <summary>
    /// Null for a missing row and for a row without key-frame data; callers treat null as "no
    /// identity".
    /// </summary>
    private static string IdOf(BehaviourAnimationKeyframeListItem row) => row ? row.AnimationKeyFrameData?.AnimationKeyFrameId : null;

    /// <summary>
    /// Rows are matched by key-frame id and not by reference, so a different row object for the
    /// same key frame is found. A row without an id gives -1.
    /// </summary>
    private int IndexOf(BehaviourAnimationKeyframeListItem row)
    {
        var id = IdOf(row);
        return id == null ? -1 : AnimationKeyframeItemList.FindIndex(r => IdOf(r) == id);
    }

    /// <summary>
    /// No list reaches int.MaxValue, so the index test below fails and a new row is appended.
    /// </summary>
    public void AddBehaviourAnimationKeyFrameItem(BehaviourAnimationKeyframeListItem row) => AddBehaviourAnimationKeyFrameItemAt(row, int.MaxValue);

    /// <summary>
    /// With rows A, B and C, index 1 puts a new row between A and B, while 3 or -1 appends it. If
    /// the id is already listed, the index is ignored: the listed row stays in place and takes over
    /// the new data, and the passed row is not added.
    /// </summary>
    public void AddBehaviourAnimationKeyFrameItemAt(BehaviourAnimationKeyframeListItem row, int index)
    {
        if (!row) return;
        int at = IndexOf(row);
        if (at >= 0) { AnimationKeyframeItemList[at].AnimationKeyFrameData = row.AnimationKeyFrameData; return; }
        if (index >= 0 && index < AnimationKeyframeItemList.Count) AnimationKeyframeItemList.Insert(index, row);
        else AnimationKeyframeItemList.Add(row);
    }

    /// <summary>
    /// Changes data only, never the order. A row whose id is not in the list is ignored.
    /// </summary>
    public void UpdateBehaviourAnimationKeyFrameItemAt(BehaviourAnimationKeyframeListItem row)
    {
        int at = IndexOf(row);
        if (at >= 0) AnimationKeyframeItemList[at].AnimationKeyFrameData = row.AnimationKeyFrameData;
    }

    public void RemoveBehaviourAnimationKeyFrameItem(BehaviourAnimationKeyframeListItem row, Action<bool> onDeleted)
    {
        var id = IdOf(row);
        // The id is compared only when there is one; otherwise two rows without an id would count
        // as equal, and removing one would remove both.
        AnimationKeyframeItemList.RemoveAll(r => r == row || (id != null && IdOf(r) == id));
        // Reports true even when no row matched, so the callback means "finished" and not
        // "something was removed".
        onDeleted?.Invoke(true);
    }

    /// <summary>
    /// Copies the rows into this item's own list; null leaves it empty. Do not pass the list
    /// obtained from AnimationKeyframeItemList, because clearing it would also empty the argument
    /// before it is copied.
    /// </summary>
    public void SetBehaviourAnimationKeyFrameItemList(List<BehaviourAnimationKeyframeListItem> list)
    {
        AnimationKeyframeItemList.Clear();
        if (list != null) AnimationKeyframeItemList.AddRange(list);
    }
}

/// <summary>A sound: its clip's name, speed (pitch), volume, loop and mute.</summary>
public class ObjectBehaviourSoundHandlerItem : ObjectBehaviourHandlerItem
{
    public const string AudioPrefix = "Audio : ";

    public Label SoundAssetNameText;
    public Slider SoundSpeedSlider, SoundVolumeSlider;
    public Toggle Soundlooptoggle, SoundMutetoggle;

    protected override void Awake()
    {
        base.Awake();
        if (SoundSpeedSlider) SoundSpeedSlider.onValueChanged.AddListener(v => Edit(r => r.SoundPitch = v));
        if (SoundVolumeSlider) SoundVolumeSlider.onValueChanged.AddListener(v => Edit(r => r.SoundVolume = v));
        // The record keeps loop and mute as numbers, so a toggle is stored as 1 or 0 and read back
        // as on when above 0.
        if (Soundlooptoggle) Soundlooptoggle.onValueChanged.AddListener(on => Edit(r => r.SoundLoopValue = on ? 1 : 0));
        if (SoundMutetoggle) SoundMutetoggle.onValueChanged.AddListener(on => Edit(r => r.SoundMuteValue = on ? 1 : 0));
    }

    /// <summary>
    /// The single path for user changes to the sound controls. Without a record it neither writes
    /// nor reports an edit.
    /// </summary>
    private void Edit(Action<CrossApplicationObjectBehaviourEntity> change)
    {
        if (m_ItemObjectBehaviourEntity == null) return;
        change(m_ItemObjectBehaviourEntity);
        DesignerEdits.Changed();
    }

    /// <summary>
    /// Whenever the row is enabled the controls are read afresh from the record, which picks up
    /// values changed while it was hidden. Before a record is set, this only opens the panel.
    /// </summary>
    protected override void OnEnable() => ResetBehaviourRefinementProperties();

    public override void ResetBehaviourRefinementProperties()
    {
        EnableBehaviourPropertyRefinePanel(true);
        var r = m_ItemObjectBehaviourEntity;
        if (r == null) return;
        // The silent setters matter here: ordinary ones would send each value through Edit and
        // report a change that the user did not make.
        if (Soundlooptoggle) Soundlooptoggle.SetIsOnWithoutNotify(r.SoundLoopValue > 0);
        if (SoundSpeedSlider) SoundSpeedSlider.SetValueWithoutNotify(r.SoundPitch);
        if (SoundMutetoggle) SoundMutetoggle.SetIsOnWithoutNotify(r.SoundMuteValue > 0);
        if (SoundVolumeSlider) SoundVolumeSlider.SetValueWithoutNotify(r.SoundVolume);
    }

    public override void SetBehaviourData(CrossApplicationObjectBehaviourEntity record)
    {
        base.SetBehaviourData(record);
        if (record == null || record.behaviourType != ObjectBehaviourType.SoundCustomBehaviour) return;
        var asset = record.BehaviourSoundAssetData;
        var data = ExperienceDataInterfaceManager.instance;
        // With an asset id and a data manager, the name appears only once the clip has arrived,
        // and a null clip changes nothing. Lacking either of them, the asset's name is shown
        // straight away without a clip.
        if (asset != null && !string.IsNullOrEmpty(asset.ExpAssetId) && data)
            data.GetAssetAudioClip(asset.ExpAssetId, asset.ExpAssetMimeType, clip => { if (clip != null) SetBehaviourAudioProperty(asset, clip); }, null, null);
        else if (asset != null && SoundAssetNameText) SoundAssetNameText.text = AudioPrefix + asset.ExpAssetName;
        record.SoundPitch = record.SoundPitch;
        record.SoundVolume = record.SoundVolume;
        // Brings the flags to exactly 0 or 1: a stored 5 becomes 1 and a stored -1 becomes 0. This
        // writes to the record directly, so it does not count as a user's edit.
        record.SoundLoopValue = record.SoundLoopValue > 0 ? 1 : 0;
        record.SoundMuteValue = record.SoundMuteValue > 0 ? 1 : 0;
        ResetBehaviourRefinementProperties();
    }

    /// <summary>
    /// Puts asset and clip into the record together so that they match. It raises no change notice,
    /// as it also runs when a clip finishes loading; a caller acting on a user's choice must report
    /// the edit itself.
    /// </summary>
    public void SetBehaviourAudioProperty(ExpObjectAssetData asset, AudioClip clip)
    {
        if (m_ItemObjectBehaviourEntity != null)
        {
            m_ItemObjectBehaviourEntity.BehaviourSoundAssetData = asset;
            m_ItemObjectBehaviourEntity.SoundClip = clip;
        }
        if (asset != null && SoundAssetNameText) SoundAssetNameText.text = AudioPrefix + asset.ExpAssetName;
    }

    public override void OnAddBehaviorProperty()
    {
        if (m_ItemObjectBehaviourEntity != null) m_ItemObjectBehaviourEntity.isEditing = true;
        var designer = Designer;
        if (designer) designer.OnEditSelectedBehaviourSoundProperty(this);
    }

    /// <summary>
    /// Nothing is left to save: the controls write to the record as they change.
    /// </summary>
    public override void SaveBehaviourProperties() { }
}

/// <summary>A fade in, a fade out or a colour change: its duration and, for a colour change, the colour it ends at.</summary>
public class ObjectBehaviourScriptHandlerItem : ObjectBehaviourHandlerItem
{
    public Slider Duration;
    public Label DurationTxt;
    public Image ColorImage;
    public Button m_ChangeToColor;

    /// <summary>The colour picker the designer handed over when this row's colour button was pressed last.</summary>
    public ColorPicker m_ToColorPicker { get; set; }

    /// <summary>
    /// Null when there is no record or no script data; duration and colour then change the display
    /// only.
    /// </summary>
    private BehaviourScriptDataEntity Script => m_ItemObjectBehaviourEntity?.BehaviourScriptData;

    protected override void Awake()
    {
        base.Awake();
        if (Duration) Duration.onValueChanged.AddListener(v => { OnDurationChanged(v); DesignerEdits.Changed(); });
        if (m_ChangeToColor)
            m_ChangeToColor.onClick.AddListener(() =>
            {
                var designer = Designer;
                // The row does not open a picker itself. The designer receives the row, and a
                // chosen colour comes back through setTocolor.
                if (designer) designer.ScriptBehaviourEdit(this);
            });
    }

    private void OnDurationChanged(float v)
    {
        if (Script != null) Script.duration = v;
        if (DurationTxt) DurationTxt.text = OneDecimal(v);
    }

    /// <summary>
    /// Reports the edit itself, unlike OnDurationChanged, whose listener does so. For that reason
    /// SetBehaviourData colours the image directly and does not call this method.
    /// </summary>
    public void setTocolor(Color color)
    {
        if (Script != null) { Script.toColor = color; DesignerEdits.Changed(); }
        if (ColorImage) ColorImage.color = color;
    }

    public override void SetBehaviourData(CrossApplicationObjectBehaviourEntity record)
    {
        base.SetBehaviourData(record);
        if (record == null || !BehaviourKinds.IsScript(record.behaviourType)) return;
        var s = record.BehaviourScriptData;
        if (s == null) return;
        if (Duration) Duration.SetValueWithoutNotify(s.duration);
        // The silent setter above skips the listener, so the handler is called by hand to fill the
        // label. It writes the same duration back and reports no edit.
        OnDurationChanged(s.duration);
        // Only a colour change has an end colour. For the fades, the swatch and its button are
        // hidden, and they are shown again if the row later receives a ChangeColor record.
        bool colour = record.behaviourType == ObjectBehaviourType.ChangeColor;
        if (ColorImage)
        {
            ColorImage.node.SetActive(colour);
            if (colour) ColorImage.color = s.toColor;
        }
        if (m_ChangeToColor) m_ChangeToColor.node.SetActive(colour);
    }

    /// <summary>
    /// These three are required by the base class but have no work here: duration and colour go
    /// straight into the record, and there is no separate property editor to open.
    /// </summary>
    public override void SaveBehaviourProperties() { }
    public override void OnAddBehaviorProperty() { }
    public override void ResetBehaviourRefinementProperties() { }
}
