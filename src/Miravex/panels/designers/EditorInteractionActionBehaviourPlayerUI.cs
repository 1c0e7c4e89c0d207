using System.Globalization;
using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The full-screen preview of behaviours and interactions: it hides the editor's main screen, shows a bar with
/// the run's length, the time elapsed and a progress fill, and offers stop, replay and back. It plays nothing
/// itself: the designer that opened it starts the playback on the objects and passes the playback's
/// notifications on to it.
/// </summary>
public class EditorInteractionActionBehaviourPlayerUI : Component
{
    public const string ParentPanelState = "IteractionDesigner_ParentPanel", ParentPanelCloseState = "IteractionDesigner_ParentPanelClose";
    public const string RecordPanelCloseState = "RecordPanel_Close", RecordPanelIdleState = "RecordPanel_Idle";
    public const string AnimationPlayState = "AnimationPlay", AnimationIdleState = "AnimationIdle";
    public const string StoppedText = "Stopped", PlayingText = "Playing";

    /// <summary>The bar of the player mode, shown by <see cref="AnimationPlayState"/>.</summary>
    public PanelAnimator m_PlayerAnimator;
    public UIToast NotificationTost;
    public Label BehaviourPlayerElapsedTime, BehaviourPlayerTotalLengthTime;
    public Button StopAnimButton, ReplayBehaviourButton, BackFromBehaviourPlayButton;
    public Image AnimationPlayingSlider;

    public bool isAnimationPlaying;
    public float CurrentLegnthValue;
    public float InteractionAnimationCountdownTime;
    public string currentstate;

    /// <summary>The panel animator of the designer that entered player mode, which gets its state back on leaving.</summary>
    public PanelAnimator m_InteractionBehaviourAnimator { get; set; }

    /// <summary>The editor's main screen, hidden during player mode.</summary>
    public Node MainCanvas { get; set; }

    public bool IsInPlayerMode { get; private set; }

    protected override void Awake()
    {
        if (StopAnimButton) StopAnimButton.onClick.AddListener(OnStopBehaviourPlay);
        if (BackFromBehaviourPlayButton) BackFromBehaviourPlayButton.onClick.AddListener(OnExitBehaviourPlayerMode);
    }

    /// <summary>Seconds with one decimal, split at the point, each side padded to two digits: 3.5 is "03:05".</summary>
    public static string TimeText(float seconds)
    {
        var text = seconds.ToString("0.0", CultureInfo.InvariantCulture);
        int dot = text.IndexOf('.');
        string whole = dot < 0 ? text : text[..dot], tenths = dot < 0 ? "0" : text[(dot + 1)..];
        return whole.PadLeft(2, '0') + ":" + tenths.PadLeft(2, '0');
    }

    // ------------------------------------------------------------------ player mode

    public void OnEnterBehaviourPlayerMode(Action<bool> ready)
    {
        if (MainCanvas) MainCanvas.SetActive(false);
        var panel = m_InteractionBehaviourAnimator;
        if (panel)
        {
            currentstate = panel.IsInState(ParentPanelState) || panel.IsInState(RecordPanelCloseState) ? ParentPanelState : RecordPanelIdleState;
            panel.Play(ParentPanelCloseState);
        }
        else currentstate = null;
        if (m_PlayerAnimator) m_PlayerAnimator.Play(AnimationPlayState);
        IsInPlayerMode = true;
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.OnBehaviourPlayerModeEnabled();
        ready?.Invoke(true);
    }

    public void OnExitBehaviourPlayerMode()
    {
        isAnimationPlaying = false;
        OnStopBehaviourPlay();
        if (MainCanvas) MainCanvas.SetActive(true);
        if (m_PlayerAnimator) m_PlayerAnimator.Play(AnimationIdleState);
        var panel = m_InteractionBehaviourAnimator;
        if (panel && currentstate != null) panel.Play(currentstate);
        IsInPlayerMode = false;
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.OnBehaviourPlayerModeDisabled();
    }

    /// <summary>The replay button runs only this action.</summary>
    public void SetReplayButtonListener(Action action)
    {
        if (!ReplayBehaviourButton) return;
        ReplayBehaviourButton.onClick.RemoveAllListeners();
        if (action != null) ReplayBehaviourButton.onClick.AddListener(action);
    }

    /// <summary>The back button runs this action, then leaves player mode.</summary>
    public void SetStopPlayerButtonListener(Action action)
    {
        if (!BackFromBehaviourPlayButton) return;
        BackFromBehaviourPlayButton.onClick.RemoveAllListeners();
        BackFromBehaviourPlayButton.onClick.AddListener(() =>
        {
            action?.Invoke();
            OnExitBehaviourPlayerMode();
        });
    }

    // ------------------------------------------------------------------ progress

    public void OnStartBehaviourPlay(float length)
    {
        SetFill(0);
        CurrentLegnthValue = length;
        if (BehaviourPlayerTotalLengthTime) BehaviourPlayerTotalLengthTime.text = TimeText(length);
        InteractionAnimationCountdownTime = 0;
        ShowElapsed();
        ShowStop(true);
    }

    public void OnBehaviourPlayStarted() => isAnimationPlaying = true;

    public void OnBehaviourPlaySwitched(string name)
    {
        ToastActionNotification(PlayingText + (string.IsNullOrEmpty(name) ? "" : " '" + name + "' "), 0.5f);
        isAnimationPlaying = true;
    }

    public void OnBehaviourPlayStopped()
    {
        ToastActionNotification(StoppedText, 0.5f);
        ResetProgress();
    }

    /// <summary>Resets the bar and offers replay; the objects keep playing.</summary>
    public void OnStopBehaviourPlay() => ResetProgress();

    private void ResetProgress()
    {
        isAnimationPlaying = false;
        SetFill(0);
        InteractionAnimationCountdownTime = 0;
        ShowElapsed();
        ShowStop(false);
    }

    protected override void Update()
    {
        if (!isAnimationPlaying) return;
        float fill = AnimationPlayingSlider ? AnimationPlayingSlider.fillAmount : 0f;
        if (fill < 1f)
        {
            InteractionAnimationCountdownTime += Time.deltaTime;
            SetFill(CurrentLegnthValue <= 0 ? 1f : InteractionAnimationCountdownTime / CurrentLegnthValue);
            ShowElapsed();
        }
        else
        {
            isAnimationPlaying = false;
            SetFill(0);
            InteractionAnimationCountdownTime = 0;
        }
    }

    /// <summary>
    /// Shows the toast with the message for that long. The text and time are set before the toast is activated,
    /// so that this showing lasts its own time rather than the last one's.
    /// </summary>
    public void ToastActionNotification(string message, float seconds)
    {
        if (!NotificationTost) return;
        NotificationTost.setInformationText(message, seconds);
        NotificationTost.timeLeft = seconds;
        NotificationTost.node.SetActive(true);
    }

    private void SetFill(float f)
    {
        if (AnimationPlayingSlider) AnimationPlayingSlider.fillAmount = Mathf.Clamp01(f);
    }

    private void ShowElapsed()
    {
        if (BehaviourPlayerElapsedTime) BehaviourPlayerElapsedTime.text = TimeText(InteractionAnimationCountdownTime);
    }

    private void ShowStop(bool stop)
    {
        if (StopAnimButton) StopAnimButton.node.SetActive(stop);
        if (ReplayBehaviourButton) ReplayBehaviourButton.node.SetActive(!stop);
    }
}
