using Miravex.Document;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// One key frame in the record panel's list: select (which poses the object at it), details (name and delay),
/// re-record on the selected row, delete, and a long press that lets the rows be dragged into a new order.
/// </summary>
public class BehaviourAnimationKeyframeListItem : Component
{
    public Button m_SelectKeyframebtn;
    public Label m_KeframeNameText;
    public Button m_Deleteframebtn;
    public Button m_MoreOptions;
    public Button m_EditButton;
    public ButtonLongPress m_LongPress;
    public ReorderableListElement m_DragElement;
    public BehaviourAnimationKeyFrame AnimationKeyFrameData;
    public bool isEdited;

    // the release that ends a long press is not also a tap on the row
    private bool m_LongPressed;

    /// <summary>The behaviour designer that made the row.</summary>
    public EditorObjectBehaviourDesignerUIHandler m_interactionDesignerUIHandler { get; set; }

    private EditorObjectBehaviourDesignerUIHandler Designer => m_interactionDesignerUIHandler ? m_interactionDesignerUIHandler : EditorObjectBehaviourDesignerUIHandler.Instance;

    private static void PlayButtonSound()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
    }

    protected override void Awake()
    {
        EditorObjectBehaviourDesignerUIHandler.EnableSequenceReorderEvent += EnableSequenceReorder;
        EnableSequenceReorder(false);
        Wire(m_SelectKeyframebtn, d =>
        {
            if (m_LongPressed) { m_LongPressed = false; return; }
            isEdited = true;
            d.OnSelectKeyframeListItem(this, null, true);
        });
        Wire(m_Deleteframebtn, d => d.OnDeleteKeyframeListItemConfirm(this));
        Wire(m_MoreOptions, d => d.OnEditKeyframeListItem(this));
        Wire(m_EditButton, d => d.OnUpdateKeyframeListItem(this));
        if (m_LongPress)
        {
            m_LongPress.onLongPress.AddListener(() =>
            {
                m_LongPressed = true;
                var d = Designer;
                if (d) d.OnEnableReorderKeyframeListItems(true);
            });
            m_LongPress.onLongPressEnd.AddListener(() => m_LongPressed = false);
        }
    }

    private void Wire(Button b, Action<EditorObjectBehaviourDesignerUIHandler> action)
    {
        if (!b) return;
        b.onClick.AddListener(() =>
        {
            PlayButtonSound();
            var d = Designer;
            if (d) action(d);
        });
    }

    protected override void OnDestroy() => EditorObjectBehaviourDesignerUIHandler.EnableSequenceReorderEvent -= EnableSequenceReorder;

    public void SetAnimationKeyFrameData(BehaviourAnimationKeyFrame keyFrame)
    {
        AnimationKeyFrameData = keyFrame;
        SetKeyframeName(keyFrame?.AnimationKeyFrameName ?? "");
    }

    public void SetKeyframeName(string name)
    {
        if (m_KeframeNameText) m_KeframeNameText.text = name;
    }

    public void SetKeyframeSelected(bool selected, Color colour)
    {
        if (m_SelectKeyframebtn && m_SelectKeyframebtn.targetGraphic) m_SelectKeyframebtn.targetGraphic.color = colour;
        if (m_EditButton) m_EditButton.node.SetActive(selected);
    }

    public void EnableSequenceReorder(bool on)
    {
        if (m_DragElement) m_DragElement.enabled = on;
    }
}
