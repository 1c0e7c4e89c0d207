/*
 * Drives PanelAnimator on a UiHarness whose time advances only when a test steps it, then reads
 * the panel's active flag, alpha and position back. Two tests share the Open and Close states that
 * Build registers, one starting them by name and the other through a bool parameter. The clone
 * test makes its own template instead, since it has to tell the template's panel from the copy's.
 */
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.UI;

public class PanelAnimatorTests
{
    private static (PanelAnimator anim, Node panel, CanvasGroup group) Build(UiHarness kit)
    {
        var host = UIBuilder.Node("Host", kit.Root);
        var panel = UIBuilder.Node("Panel", host.transform);
        var group = panel.AddComponent<CanvasGroup>();
        panel.SetActive(false);
        var anim = host.AddComponent<PanelAnimator>();
        // The panel starts inactive, so Open must activate it for the fade and move to be seen,
        // while Close keeps it active until its own 0.25 s have run.
        anim.AddState("Open", 0.5f).Activate(panel).Fade(group, 0, 1).Move(RectTransform.Of(panel), new Vector2(0, -200), Vector2.zero);
        anim.AddState("Close", 0.25f).Fade(group, 1, 0).DeactivateAtEnd(panel);
        anim.AddBoolTransition("OnEnable", true, "Open");
        anim.AddBoolTransition("OnEnable", false, "Close");
        return (anim, panel, group);
    }

    [Fact]
    public void States_play_by_name_over_their_length()
    {
        using var kit = new UiHarness(1080, 1920);
        var (anim, panel, group) = Build(kit);
        anim.Play("Open");
        Assert.True(panel.activeSelf);
        Assert.Equal("Open", anim.CurrentStateName);
        Assert.Equal(0.5f, anim.CurrentStateLength);
        kit.Host.StepSeconds(0.25f);
        // Halfway through the 0.5 s the alpha must be under way, but the wide range leaves the
        // shape of the curve open.
        Assert.InRange(group.alpha, 0.3f, 0.99f);
        Assert.True(anim.IsPlaying);
        // 0.25 s plus 0.3 s is past the 0.5 s length, so the end values must be reached exactly.
        kit.Host.StepSeconds(0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Vector2.zero, RectTransform.Of(panel).anchoredPosition);
        Assert.False(anim.IsPlaying);

        anim.Play("Close");
        kit.Host.StepSeconds(0.2f);
        Assert.True(panel.activeSelf);
        kit.Host.StepSeconds(0.1f);
        Assert.False(panel.activeSelf);

        // An unknown name must leave the current state as it was.
        anim.Play("Missing");
        Assert.Equal("Close", anim.CurrentStateName);
    }

    [Fact]
    public void Bool_parameters_pick_states_once_per_change()
    {
        using var kit = new UiHarness(1080, 1920);
        var (anim, panel, _) = Build(kit);
        anim.SetBool("OnEnable", true);
        Assert.True(anim.IsInState("Open"));
        Assert.True(anim.GetBool("OnEnable"));
        kit.Host.StepSeconds(0.2f);
        anim.SetBool("OnEnable", true); // unchanged: the state keeps running
        // 0.2 s of 0.5 s is about 0.4; a restart by the repeated SetBool would read near 0 and
        // fall below the range.
        Assert.InRange(anim.NormalizedTime, 0.3f, 0.9f);
        anim.SetBool("OnEnable", false);
        Assert.True(anim.IsInState("Close"));
        kit.Host.StepSeconds(0.5f);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void A_cloned_animator_drives_the_clones_objects()
    {
        using var kit = new UiHarness(1080, 1920);
        var template = Node.NewTemplate("Popup");
        RectTransform.Of(template);
        var panel = UIBuilder.Node("Panel", template.transform);
        panel.SetActive(false);
        var anim = template.AddComponent<PanelAnimator>();
        anim.AddState("Open", 0.1f).Activate(panel);
        var copy = EngineObject.Instantiate(template, kit.Root);
        // The copied state has to refer to the copied Panel. If it still held the template's node,
        // Play would activate that one and both asserts would fail.
        copy.GetComponent<PanelAnimator>().Play("Open");
        Assert.True(copy.transform.Find("Panel").node.activeSelf);
        Assert.False(panel.activeSelf);
    }
}
