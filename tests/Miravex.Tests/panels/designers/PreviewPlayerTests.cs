using Miravex.AppFrame;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.Panels;

/// <summary>The preview player on its own on the headless host: its time text, the progress run on the fake clock, stop, replay and back.</summary>
public class PreviewPlayerTests : IDisposable
{
    private readonly UiHarness _ui;
    /// <summary>
    /// Assigned inside the callback passed to the harness, along with the main screen and the panel
    /// animator, so the tests can use all three once the constructor has returned.
    /// </summary>
    private EditorInteractionActionBehaviourPlayerUI _player;
    private Node _main;
    private PanelAnimator _panel;

    public PreviewPlayerTests()
    {
        _ui = new UiHarness(540, 960, canvas =>
        {
            _main = UIBuilder.Node("MainCanvas", canvas.transform);
            var panel = UIBuilder.Node("DesignerPanel", canvas.transform);
            _panel = panel.AddComponent<PanelAnimator>();
            // The player switches the panel between states by name, so these must keep exactly
            // this spelling, which the cases of the back test repeat.
            foreach (var s in new[] { "IteractionDesigner_ParentPanel", "IteractionDesigner_ParentPanelClose", "RecordPanel_Close", "RecordPanel_Idle" })
                _panel.AddState(s, 0);
            _player = EditorInteractionActionBehaviourPlayerUILayout.Build(canvas.transform);
            // Wired by hand because Build is given only the canvas and can't know the main screen
            // or the designer's animator.
            _player.MainCanvas = _main;
            _player.m_InteractionBehaviourAnimator = _panel;
        });
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The second group is a single tenth padded with a zero, not hundredths: 3.5 gives 3 and 5, so
    /// "03:05". Tenths are rounded, so 125.36 has 3.6 tenths and shows "04", while 0.04 shows none.
    /// Seconds aren't split into minutes and may run past two digits.
    /// </summary>
    [Theory]
    [InlineData(3.5f, "03:05")]
    [InlineData(10f, "10:00")]
    [InlineData(0f, "00:00")]
    [InlineData(2.5f, "02:05")]
    [InlineData(0.04f, "00:00")]
    [InlineData(125.36f, "125:04")]
    public void Time_text_pads_the_seconds_and_the_tenth_to_two_digits(float seconds, string text) =>
        Assert.Equal(text, EditorInteractionActionBehaviourPlayerUI.TimeText(seconds));

    [Fact]
    public void A_run_of_two_and_a_half_seconds_shows_its_length_and_is_half_filled_after_one_and_a_quarter()
    {
        _player.OnEnterBehaviourPlayerMode(null);
        _player.OnStartBehaviourPlay(2.5f);
        Assert.Equal("02:05", _player.BehaviourPlayerTotalLengthTime.text);
        _ui.StepSeconds(0.5f);
        Assert.Equal(0f, _player.AnimationPlayingSlider.fillAmount); // it waits for the playback's start
        _player.OnBehaviourPlayStarted();
        _ui.StepSeconds(1.25f);
        // Counts from the reported start: 1.25 of 2.5 seconds is 0.5. Had the half second of
        // waiting counted, the bar would stand at 0.7. Two decimals are compared because the clock
        // moves in frames.
        Assert.Equal(0.5f, _player.AnimationPlayingSlider.fillAmount, 2);
        Assert.True(_ui.Shows(_player.StopAnimButton.node));
        Assert.False(_player.ReplayBehaviourButton.node.activeSelf);
    }

    [Fact]
    public void A_run_of_no_length_fills_at_the_first_frame_and_resets_at_the_next()
    {
        // With no length there is no fraction to compute, so the bar must go straight to full and
        // be seen so for one frame before it resets. The run moves here with
        // OnBehaviourPlaySwitched alone, without OnBehaviourPlayStarted.
        _player.OnStartBehaviourPlay(0);
        _player.OnBehaviourPlaySwitched("Spin");
        // The space after the closing quote is part of the text.
        Assert.Equal("Playing 'Spin' ", _player.NotificationTost.informationText.text);
        _ui.Step();
        Assert.Equal(1f, _player.AnimationPlayingSlider.fillAmount);
        _ui.Step();
        Assert.Equal(0f, _player.AnimationPlayingSlider.fillAmount);
        Assert.False(_player.isAnimationPlaying);
    }

    [Fact]
    public void Stop_resets_the_bar_and_offers_replay_which_runs_only_the_designers_action()
    {
        // The different steps tell the outcomes apart: 10 means only the later listener ran, 11
        // both, 1 only the earlier.
        int replays = 0;
        _player.SetReplayButtonListener(() => replays++);
        _player.SetReplayButtonListener(() => replays += 10); // a later listener replaces the earlier
        _player.OnEnterBehaviourPlayerMode(null);
        _player.OnStartBehaviourPlay(4f);
        _player.OnBehaviourPlayStarted();
        _ui.StepSeconds(1f);
        _ui.Click(_player.StopAnimButton);
        Assert.Equal(0f, _player.AnimationPlayingSlider.fillAmount);
        Assert.Equal("00:00", _player.BehaviourPlayerElapsedTime.text);
        Assert.False(_player.StopAnimButton.node.activeSelf);
        _ui.Click(_player.ReplayBehaviourButton);
        Assert.Equal(10, replays);
    }

    [Fact]
    public void The_end_of_a_playback_toasts_stopped_for_half_a_second_and_offers_replay()
    {
        _player.OnEnterBehaviourPlayerMode(null);
        _player.OnStartBehaviourPlay(1f);
        _player.OnBehaviourPlayStarted();
        _player.OnBehaviourPlayStopped();
        Assert.Equal("Stopped", _player.NotificationTost.informationText.text);
        Assert.True(_player.NotificationTost.node.activeSelf);
        Assert.True(_player.ReplayBehaviourButton.node.activeSelf);
        // Just past the half second for which the toast stays up.
        _ui.StepSeconds(0.6f);
        Assert.False(_player.NotificationTost.node.activeSelf);
    }

    /// <summary>
    /// Entering always closes the designer panel, and the state before decides what back plays: the
    /// open panel returns as it was, a closed record panel leads to the open designer panel, and an
    /// idle record panel returns to idle.
    /// </summary>
    [Theory]
    [InlineData("IteractionDesigner_ParentPanel", "IteractionDesigner_ParentPanel")]
    [InlineData("RecordPanel_Close", "IteractionDesigner_ParentPanel")]
    [InlineData("RecordPanel_Idle", "RecordPanel_Idle")]
    public void Back_runs_the_designers_action_first_then_restores_the_main_screen_and_the_panel_state(string before, string after)
    {
        _panel.Play(before);
        var order = new List<string>();
        bool ready = false;
        // Notes the main screen's state at the moment the listener runs, so "main hidden" proves
        // that the designer's action comes before the screen is restored.
        _player.SetStopPlayerButtonListener(() => order.Add(_main.activeSelf ? "main shown" : "main hidden"));
        _player.OnEnterBehaviourPlayerMode(ok => ready = ok);
        // Checked before any step: the callback has already run when OnEnterBehaviourPlayerMode
        // returns.
        Assert.True(ready);
        Assert.False(_main.activeSelf);
        Assert.Equal("IteractionDesigner_ParentPanelClose", _panel.CurrentStateName);
        _ui.StepSeconds(0.3f);
        _ui.Click(_player.BackFromBehaviourPlayButton);
        Assert.Equal(new[] { "main hidden" }, order);
        Assert.True(_main.activeSelf);
        Assert.Equal(after, _panel.CurrentStateName);
        Assert.False(_player.IsInPlayerMode);
    }
}
