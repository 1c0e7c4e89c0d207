using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The indicator under a tab caption.</summary>
public class TabHandler : Component
{
    public Node Tab;
    public void SetTab(bool val) { if (Tab != null) Tab.SetActive(val); }
}

/// <summary>One entry of a tabbed panel.</summary>
public class SwitchUIPanelObject : Component
{
    public int ID;
    public Label PanelName;
    public Node Panel;
    public TabHandler tab;
    public string EnableAnimationState;
    public bool isActive;
    public Button EnableButton;
    public string DisableAnimationStatename;

    /// <summary>Plays the enable state (whose clip shows the page), shows the tab indicator.</summary>
    public void EnablePanel(PanelAnimator p)
    {
        if (p != null) p.Play(EnableAnimationState);
        if (tab != null && tab.Tab != null) tab.Tab.SetActive(true);
        isActive = true;
    }

    public void DisablePanel(PanelAnimator p)
    {
        if (tab != null && tab.Tab != null) tab.Tab.SetActive(false);
        if (Panel != null) Panel.SetActive(false);
        isActive = false;
    }
}
