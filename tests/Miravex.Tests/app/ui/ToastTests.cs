using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Tests.AppFrame.Ui;

public class ToastTests
{
    [Fact]
    public void A_toast_with_time_zero_ends_on_its_first_frame()
    {
        UIToast t = null;
        using var kit = new UiKit(c => t = PopupLayouts.BuildToast(c.transform, destroyOnEnd: true));
        int ended = 0;
        t.OnToastDisplayEnded += () => ended++;
        t.setInformationText("Saved", 0f);
        t.node.SetActive(true);
        kit.Host.Step();
        Assert.Equal(1, ended);
        kit.Host.Step();
        Assert.True(t.node.IsDestroyed);
    }

    [Fact]
    public void The_time_that_holds_at_activation_applies_to_that_showing()
    {
        UIToast t = null;
        using var kit = new UiKit(c => t = PopupLayouts.BuildToast(c.transform));
        Assert.Equal(5f, t.toastTime);
        t.node.SetActive(true);
        t.setInformationText("Uploading", 3f);
        Assert.Equal("Uploading", t.informationText.text);
        kit.Host.StepSeconds(4f);
        Assert.True(t.node.activeSelf); // still the 5 s of this showing
        kit.Host.StepSeconds(1.1f);
        Assert.False(t.node.activeSelf);
        Assert.False(t.node.IsDestroyed);

        t.node.SetActive(true); // the next showing uses 3 s
        kit.Host.StepSeconds(2.9f);
        Assert.True(t.node.activeSelf);
        kit.Host.StepSeconds(0.2f);
        Assert.False(t.node.activeSelf);
    }

    [Fact]
    public void Without_a_label_the_text_and_time_stay_as_they_were()
    {
        UIToast t = null;
        using var kit = new UiKit(c => t = PopupLayouts.BuildToast(c.transform));
        t.informationText = null;
        t.setInformationText("x", 1f);
        Assert.Equal(5f, t.toastTime);
    }

    [Fact]
    public void Hiding_the_parent_leaves_the_toast_hidden_when_the_parent_returns()
    {
        UIToast t = null;
        Node panel = null;
        using var kit = new UiKit(c =>
        {
            panel = UIBuilder.Node("Panel", c.transform);
            t = PopupLayouts.BuildToast(panel.transform);
        });
        t.node.SetActive(true);
        kit.Host.Step();
        panel.SetActive(false);
        Assert.Equal(0f, t.timeLeft);
        panel.SetActive(true);
        Assert.False(t.node.activeSelf);
    }

    [Fact]
    public void Notification_message_keeps_only_the_last_hide_timer()
    {
        UIToast t = null;
        using var kit = new UiKit(c => t = PopupLayouts.BuildToast(c.transform));
        t.toastTime = 60f;
        t.node.SetActive(true);
        t.SetNotificationMessage("one", 0.5f);
        kit.Host.StepSeconds(0.3f);
        t.SetNotificationMessage("two", 1f);
        Assert.Equal("two", t.informationText.text);
        kit.Host.StepSeconds(0.5f);
        Assert.True(t.node.activeSelf); // the first timer was cancelled
        kit.Host.StepSeconds(0.6f);
        Assert.False(t.node.activeSelf);
    }

    [Fact]
    public void An_active_toast_takes_a_new_text_at_once_and_keeps_its_countdown()
    {
        UIToast t = null;
        using var kit = new UiKit(c => t = PopupLayouts.BuildToast(c.transform));
        t.setInformationText("first", 1f);
        t.node.SetActive(true);
        kit.Host.StepSeconds(0.6f);
        t.setInformationText("second", 10f);
        Assert.Equal("second", t.informationText.text);
        kit.Host.StepSeconds(0.5f);
        Assert.False(t.node.activeSelf);
    }
}
