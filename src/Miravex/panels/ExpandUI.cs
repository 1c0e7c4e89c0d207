/*
 * Slides a menu's items out from its main button and hides them again. Start records the main
 * button's position, stacks the items on it and calls ToggleMenu once to close the menu; after
 * that, each click on the main button toggles it. Items and main button need the same parent and
 * anchors, because the items take over its anchored position directly. The button, items, spacing
 * and timings must be set before Start runs.
 */
using Miravex.Platform;
using Miravex.Platform.Tweening;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>One button of a fan-out menu.</summary>
public class ExpandUIItem : Component
{
    public Image img, buttonImg, buttonXtraImg;
    public RectTransform rectTrans;
}

/// <summary>A fan-out menu: its main button slides a row of item buttons out of itself and back.</summary>
public class ExpandUI : Component
{
    public Button mainButton;
    public ExpandUIItem[] menuItems = Array.Empty<ExpandUIItem>();
    public Vector2 spacing;
    public float expandDuration, collapseDuration;
    public Ease expandEase, collapseEase;
    public float expandFadeDuration, collapseFadeDuration;
    public float rotationDuration;
    public Ease rotationEase;
    /// <summary>
    /// Starts true because ToggleMenu flips it first: the call in Start turns it to false and so
    /// hides the items.
    /// </summary>
    public bool isExpanded = true;
    public Vector2 mainButtonPosition;
    public int itemsCount;

    protected override void Start()
    {
        itemsCount = menuItems.Length;
        if (mainButton) mainButton.onClick.AddListener(ToggleMenu);
        // Read once, and used both as the point items collapse to and as the origin they fan out
        // from.
        if (mainButton) mainButtonPosition = RectTransform.Of(mainButton.node).anchoredPosition;
        ResetPositions();
        ToggleMenu();
    }

    public void ResetPositions()
    {
        foreach (var item in menuItems)
            if (item && item.rectTrans) item.rectTrans.anchoredPosition = mainButtonPosition;
    }

    public void ToggleMenu()
    {
        isExpanded = !isExpanded;
        for (int k = 0; k < menuItems.Length; k++)
        {
            var item = menuItems[k];
            if (!item) continue;
            if (!isExpanded)
            {
                if (item.rectTrans) Tweens.AnchorPos(item.rectTrans, mainButtonPosition, collapseDuration).SetEase(collapseEase);
                // the item goes at once, so its fade to transparent ends at once too: it shows nothing meanwhile
                foreach (var g in new[] { item.img, item.buttonImg, item.buttonXtraImg })
                    if (g) g.color = new Color(g.color.r, g.color.g, g.color.b, 0);
                item.node.SetActive(false);
            }
            else
            {
                item.node.SetActive(true);
                // Slots are counted from one so that the first item clears the main button. With a
                // spacing of (0, 130), items 0, 1 and 2 stop 130, 260 and 390 above it. An empty
                // entry still uses up its slot.
                if (item.rectTrans) Tweens.AnchorPos(item.rectTrans, mainButtonPosition + spacing * (k + 1), expandDuration).SetEase(expandEase);
                foreach (var g in new[] { item.img, item.buttonImg, item.buttonXtraImg })
                {
                    if (!g) continue;
                    // Made transparent first, so the fade runs from 0 to 1 even if the item was
                    // last seen opaque.
                    g.color = new Color(g.color.r, g.color.g, g.color.b, 0);
                    FadeTo(g, 1, expandFadeDuration);
                }
            }
        }
        if (mainButton)
        {
            var t = mainButton.transform;
            // Turned back to zero first, otherwise every turn after the first would start at the
            // 180 degrees it ends on and show no movement.
            t.localEulerAngles = Vector3.zero;
            Tweens.LocalRotate(t, new Vector3(0, 0, 180), rotationDuration).SetEase(rotationEase);
        }
    }

    private static void FadeTo(Graphic g, float alpha, float duration)
    {
        if (g) Tweens.Fade(g, alpha, duration);
    }
}
