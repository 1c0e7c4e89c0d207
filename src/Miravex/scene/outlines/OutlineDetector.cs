using Miravex.AppFrame;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// Makes an object highlightable: a touch on its collider has the scene's <see cref="OutlineHandler"/> highlight
/// it, which switches its outline on and shows a screen label beside it naming who highlighted it ("Me" for the
/// local player) in the outline's colour. While highlighted, a timer re-asserts the highlight through the handler
/// every <see cref="m_TimerTimeInSecs"/> seconds. The label hides while the object is out of every camera's view.
/// </summary>
public class OutlineDetector : Component, IColliderPointerDownHandler, IVisibilityHandler
{
    public const string LocalPlayerLabel = "Me";

    public Outline outline;
    /// <summary>1 for the detector that the handler highlighted last, 0 otherwise.</summary>
    public int localState;
    public OutlineHandler outlineHandler;
    public LabelUIHandler LabelReference;
    /// <summary>Where the label stands: beside <see cref="EndPoint"/> (this object when none), shifted by this.</summary>
    public Vector3 offset;
    public Transform EndPoint;
    public OutlineEffect outlineEffect;
    /// <summary>The player who caused the highlight; empty when none.</summary>
    public string interactedBy = "";
    public float m_TimerTimeInSecs = 5f;
    public bool m_IsTimerRunning;
    public float m_TimeLeft = 5f;

    // from EnableOutLine until DisableOutline
    [NotCloned] private bool _highlighted;

    public bool IsHighlighted => _highlighted;

    protected override void Start()
    {
        if (!outlineEffect) outlineEffect = FindObjectOfType<OutlineEffect>();
    }

    protected override void OnDisable() => DisableOutline();

    void IColliderPointerDownHandler.OnColliderPointerDown(RaycastHit hit)
    {
        if (!outlineHandler) outlineHandler = FindObjectOfType<OutlineHandler>();
        if (outlineHandler) outlineHandler.SetUpEvent(this);
    }

    /// <summary>Switches the outline on in colour <paramref name="index"/> and shows the label for the player.</summary>
    public void EnableOutLine(int index, string playerName)
    {
        playerName ??= "";
        _highlighted = true;
        if (outline)
        {
            outline.color = index;
            outline.enabled = true;
        }
        interactedBy = playerName;
        if (LabelReference)
        {
            LabelReference.node.SetActive(true);
            // a highlight of this device comes without a name; once in a room the local nick name is the user's name
            LabelReference.SetData(playerName.Length == 0 || playerName == TesorinEventHandler.RoomClient?.LocalNickName ? LocalPlayerLabel : playerName);
            if (outlineEffect) LabelReference.SetColorData(index is >= 0 and <= 2 ? outlineEffect.LineColor(index) : Color.white);
        }
        m_IsTimerRunning = true;
    }

    public void DisableOutline()
    {
        _highlighted = false;
        interactedBy = "";
        if (outline) outline.enabled = false;
        if (LabelReference) LabelReference.node.SetActive(false);
        m_IsTimerRunning = false;
        m_TimeLeft = m_TimerTimeInSecs;
    }

    protected override void Update()
    {
        if (LabelReference && LabelReference.node.activeInHierarchy)
            LabelReference.SetPosition(EndPoint ? EndPoint.position : transform.position, offset, false);
        if (!m_IsTimerRunning) return;
        m_TimeLeft -= Time.deltaTime;
        if (m_TimeLeft >= 0f) return;
        m_IsTimerRunning = false;
        m_TimeLeft = m_TimerTimeInSecs;
        if (outlineHandler) outlineHandler.SetUpEvent(this);
    }

    public void OnBecameInvisible()
    {
        if (LabelReference) LabelReference.node.SetActive(false);
    }

    /// <summary>Brings the label back, but only for a highlighted object: an object that is not highlighted
    /// keeps its label hidden when it comes into view.</summary>
    public void OnBecameVisible()
    {
        if (LabelReference && _highlighted) LabelReference.node.SetActive(true);
    }
}
