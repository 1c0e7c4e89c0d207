/*
 * Checks how a toast shows, counts down and hides. Tests build it with UIToastLayout, activate its
 * node to start a showing, and advance the harness clock by frames or seconds. Two timings are
 * involved: toastTime, read when the node is activated, and the separate hide timer that
 * SetNotificationMessage starts. Changing toastTime during a showing therefore affects only the
 * next one.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame.Ui;

public class ToastTests
{
    [Fact]
    public void A_toast_with_time_zero_ends_on_its_first_frame()
    {
        UIToast t = null;
        using var ui = new UiHarness(build: c => { t = UIToastLayout.Build(c.transform); t.destroyObjectOnToast = true; });
        int ended = 0;
        t.OnToastDisplayEnded += () => ended++;
        t.setInformationText("Saved", 0f);
        t.node.SetActive(true);
        ui.Step();
        Assert.Equal(1, ended);
        // The end is reported in the first frame, but the destroyed node is checked only after one
        // more.
        ui.Step();
        Assert.True(t.node.IsDestroyed);
    }

    [Fact]
    public void The_time_that_holds_at_activation_applies_to_that_showing()
    {
        UIToast t = null;
        using var ui = new UiHarness(build: c => t = UIToastLayout.Build(c.transform));
        Assert.Equal(5f, t.toastTime);
        t.node.SetActive(true);
        t.setInformationText("Uploading", 3f);
        Assert.Equal("Uploading", ui.Text("Toast"));
        ui.StepSeconds(4f);
        Assert.True(ui.Shows("Toast/Text")); // still the 5 s of this showing
        // 4 + 1.1 = 5.1 seconds, just past the 5 that held at activation.
        ui.StepSeconds(1.1f);
        Assert.False(t.node.activeSelf);
        Assert.False(t.node.IsDestroyed);

        t.node.SetActive(true); // the next showing uses 3 s
        ui.StepSeconds(2.9f);
        Assert.True(t.node.activeSelf);
        ui.StepSeconds(0.2f);
        Assert.False(t.node.activeSelf);
    }

    [Fact]
    public void Without_a_label_the_text_and_time_stay_as_they_were()
    {
        UIToast t = null;
        using var ui = new UiHarness(build: c => t = UIToastLayout.Build(c.transform));
        // With no label, setInformationText changes nothing, so the time stays 5 and does not
        // become 1.
        t.informationText = null;
        t.setInformationText("x", 1f);
        Assert.Equal(5f, t.toastTime);
    }

    [Fact]
    public void Hiding_the_parent_leaves_the_toast_hidden_when_the_parent_returns()
    {
        UIToast t = null;
        Node panel = null;
        using var ui = new UiHarness(build: c =>
        {
            panel = UIBuilder.Node("Panel", c.transform);
            t = UIToastLayout.Build(panel.transform);
        });
        t.node.SetActive(true);
        ui.Step();
        // Hiding the parent ends the showing: the remaining time drops to 0 and the toast switches
        // itself off, so it does not come back with the parent.
        panel.SetActive(false);
        Assert.Equal(0f, t.timeLeft);
        panel.SetActive(true);
        Assert.False(t.node.activeSelf);
    }

    [Fact]
    public void Notification_message_keeps_only_the_last_hide_timer()
    {
        UIToast t = null;
        using var ui = new UiHarness(build: c => t = UIToastLayout.Build(c.transform));
        // Long enough that the toast's own countdown cannot hide it during this test.
        t.toastTime = 60f;
        t.node.SetActive(true);
        t.SetNotificationMessage("one", 0.5f);
        ui.StepSeconds(0.3f);
        t.SetNotificationMessage("two", 1f);
        Assert.Equal("two", t.informationText.text);
        ui.StepSeconds(0.5f);
        Assert.True(t.node.activeSelf); // the first timer was cancelled
        // 0.5 + 0.6 = 1.1 seconds since the second message, past its 1 second timer.
        ui.StepSeconds(0.6f);
        Assert.False(t.node.activeSelf);
    }

    [Fact]
    public void An_active_toast_takes_a_new_text_at_once_and_keeps_its_countdown()
    {
        UIToast t = null;
        using var ui = new UiHarness(build: c => t = UIToastLayout.Build(c.transform));
        t.setInformationText("first", 1f);
        t.node.SetActive(true);
        ui.StepSeconds(0.6f);
        t.setInformationText("second", 10f);
        Assert.Equal("second", t.informationText.text);
        // 0.6 + 0.5 = 1.1 seconds, past the first time of 1; the 10 given during the showing has
        // no say in it.
        ui.StepSeconds(0.5f);
        Assert.False(t.node.activeSelf);
    }
}
