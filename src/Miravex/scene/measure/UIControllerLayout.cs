/*
 * Builds the measuring panel's node tree in code and fills in the UIController that drives it.
 * Build is the entry point: it creates the root with the controller on it, adds the tip, the units
 * button, the action row and the tool bar, then has BuildUnitsSheet add the sheet. Handlers are
 * attached in two places: the units, undo, add, clear and "Done" buttons get theirs here, while
 * the tool toggles and unit buttons are only stored in the controller's fields, and its Start adds
 * their listeners.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.ExperienceScene;

/// <summary>
/// The measuring panel over the AR view: the move-the-camera tip at the top with the units button beside it,
/// and at the bottom the undo, add-point and clear controls above a bar of the four tools. The units sheet
/// opens in the middle of the screen.
/// </summary>
public static class UIControllerLayout
{
    /// <summary>
    /// Heights stack up from the bottom edge: the bar covers 70 to 200, and the action row starts
    /// 50 above it, at 70 + 130 + 50 = 250.
    /// </summary>
    public const float BarWidth = 1000, BarHeight = 130, BarBottom = 70, AddButtonSize = 190;
    public const string TipText = "Move the camera to find a surface";

    public static UIController Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("MeasurePanel", parent);
        // Kept so that the last step can restore the state the new node came with instead of
        // forcing the panel on.
        bool wasActive = root.activeSelf;
        root.SetActive(false); // the controller looks its tools up when it starts, after the wiring
        RectTransform.Of(root).Stretch();
        var c = root.AddComponent<UIController>();

        var tip = UIBuilder.Image(root.transform, t.Palette.Toast, "MoveCameraTip");
        tip.cornerRadius = t.Radii.Toast;
        tip.raycastTarget = false;
        // The tip is moved 95 left of centre to leave room for the units button, which covers 50
        // to 220 in from the right edge.
        UIBuilder.Place(tip.node, new Vector2(0.5f, 1f), new Vector2(760, 120), new Vector2(-95, -70)).pivot = new Vector2(0.5f, 1f);
        var tipText = UIBuilder.Label(tip.transform, TipText, t.Text.Toast, TextAnchor.MiddleCenter, "Text");
        RectTransform.Of(tipText.node).Stretch(t.Spacing.Inset, 0, t.Spacing.Inset, 0);
        c.tipObj = tip.node;

        var units = UIBuilder.Button(root.transform, "Units", t, "UnitsButton", t.Palette.Overlay);
        UIBuilder.Place(units.node, new Vector2(1f, 1f), new Vector2(170, 120), new Vector2(-135, -70)).pivot = new Vector2(0.5f, 1f);
        units.onClick.AddListener(() => UIController.Pressed(c.showPanel));

        // With fillHeight off the buttons keep their own heights, so the 110-high undo and clear
        // buttons stand centred beside the 190-high add button. The widths come to 230 + 90 + 190
        // + 90 + 230 = 830, within the 1000 of the row.
        var actions = UIBuilder.Row(root.transform, 90, "Actions", TextAnchor.MiddleCenter, fillHeight: false);
        UIBuilder.Place(actions.node, new Vector2(0.5f, 0f), new Vector2(BarWidth, AddButtonSize), new Vector2(0, BarBottom + BarHeight + 50))
            .pivot = new Vector2(0.5f, 0f);
        Action(actions.transform, "Undo", "UndoButton", 230, c.deleteLastObj);
        var add = Action(actions.transform, "+", "AddPointButton", AddButtonSize, c.addPoint, AddButtonSize, t.Palette.Accent);
        // Half the side of the square button, 95 of 190, rounds it into a circle.
        add.GetComponent<Image>()!.cornerRadius = AddButtonSize / 2;
        UIBuilder.Apply(add.GetComponentInChildren<Label>(true)!, t.Text.Display);
        Action(actions.transform, "Clear", "ClearButton", 230, c.deleteAllObjs);

        var tools = UIBuilder.Row(root.transform, t.Spacing.Tight, "Tools");
        tools.padding = new Padding(t.Spacing.Tight);
        var bar = tools.node.AddComponent<Image>();
        bar.color = t.Palette.Overlay;
        bar.cornerRadius = t.Radii.Panel;
        UIBuilder.Place(tools.node, new Vector2(0.5f, 0f), new Vector2(BarWidth, BarHeight), new Vector2(0, BarBottom)).pivot = new Vector2(0.5f, 0f);
        var group = tools.node.AddComponent<ToggleGroup>();
        c.rulerToggle = ToolToggle(tools.transform, group, "Ruler", "RulerToggle", on: true);
        c.angleToggle = ToolToggle(tools.transform, group, "Angle", "AngleToggle");
        c.heightToggle = ToolToggle(tools.transform, group, "Height", "HeightToggle");
        c.polygonToggle = ToolToggle(tools.transform, group, "Area", "PolygonToggle");

        // Added last among the root's children, so the open sheet draws over the other controls.
        BuildUnitsSheet(root.transform, c);
        root.SetActive(wasActive);
        return c;
    }

    /// <summary>
    /// The action runs through UIController.Pressed, so the button sound comes first. Without a
    /// background the button takes the theme's overlay colour.
    /// </summary>
    private static Button Action(Transform row, string text, string name, float width, System.Action action, float height = 110,
        Color? background = null)
    {
        var b = UIBuilder.Button(row, text, AppTheme.Default, name, background ?? AppTheme.Default.Palette.Overlay);
        UIBuilder.Prefer(b.node, width, height);
        b.onClick.AddListener(() => UIController.Pressed(action));
        return b;
    }

    /// <summary>One segment of the tool bar: the accent fill shows while it is the chosen tool.</summary>
    private static Toggle ToolToggle(Transform bar, ToggleGroup group, string text, string name, bool on = false)
    {
        var t = AppTheme.Default;
        var n = UIBuilder.Node(name, bar);
        // Four equal segments share what is left after two paddings and three gaps; with a tight
        // spacing of 8 that is (1000 - 40) / 4 = 240 each.
        UIBuilder.Prefer(n, width: (BarWidth - 2 * t.Spacing.Tight - 3 * t.Spacing.Tight) / 4);
        var hit = n.AddComponent<Image>();
        // Invisible, but it gives the whole segment a surface to touch, as the fill takes no
        // touches.
        hit.color = Color.clear;
        var fill = UIBuilder.Image(n.transform, t.Palette.Accent, "Selected");
        // The fill lies one tight spacing inside the bar, so a radius smaller by that much keeps
        // its corners parallel to the bar's.
        fill.cornerRadius = t.Radii.Panel - t.Spacing.Tight;
        fill.raycastTarget = false;
        RectTransform.Of(fill.node).Stretch();
        var caption = UIBuilder.Label(n.transform, text, t.Text.Button, TextAnchor.MiddleCenter, "Text");
        RectTransform.Of(caption.node).Stretch();
        var toggle = n.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = fill;
        // Sets the starting look without raising onValueChanged; the measuring mode itself is held
        // by ARMeasureManager.
        toggle.SetIsOnWithoutNotify(on);
        toggle.SetGroup(group);
        return toggle;
    }

    /// <summary>The units sheet: a button per unit, the chosen one on the selection marker, and "Done".</summary>
    private static void BuildUnitsSheet(Transform parent, UIController c)
    {
        var t = AppTheme.Default;
        var sheet = UIBuilder.Column(parent, t.Spacing.Gap, new Padding(t.Spacing.Panel), "SettingsPanel");
        var bg = sheet.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;
        // The height of 0 is a placeholder that FitHeight replaces with the height of the content.
        UIBuilder.Place(sheet.node, new Vector2(0.5f, 0.5f), new Vector2(BarWidth, 0));
        UIBuilder.FitHeight(sheet.node);
        UIBuilder.Label(sheet.transform, "Units", t.Text.Title, TextAnchor.MiddleCenter, "Title");

        var row = UIBuilder.Row(sheet.transform, t.Spacing.Inset, "Units");
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        c.cmBtnObj = UnitButton(row.transform, "cm");
        c.mBtnObj = UnitButton(row.transform, "m");
        c.ftBtnObj = UnitButton(row.transform, "ft");
        c.inBtnObj = UnitButton(row.transform, "in");
        c.ydBtnObj = UnitButton(row.transform, "yd");

        var marker = UIBuilder.Image(c.cmBtnObj.transform, t.Palette.Accent, "SelectedUnit");
        marker.cornerRadius = t.Radii.Button;
        marker.raycastTarget = false;
        // First among the button's children, so the caption draws on top of it.
        // UIController.selectUnitMode later moves this same marker to the pressed unit.
        marker.transform.SetAsFirstSibling();
        RectTransform.Of(marker.node).Stretch();
        c.selectImageObj = marker.node;

        var done = UIBuilder.Button(sheet.transform, "Done", t, "CloseButton");
        UIBuilder.Prefer(done.node, height: t.Spacing.Row);
        done.onClick.AddListener(() => UIController.Pressed(c.closePanel));
        c.settingPanelObj = sheet.node;
        sheet.node.SetActive(false);
    }

    /// <summary>
    /// Returns the node, not the button, because the controller both searches it for the Button and
    /// uses it as the marker's parent.
    /// </summary>
    private static Node UnitButton(Transform row, string unit)
    {
        var b = UIBuilder.Button(row, unit, AppTheme.Default, unit + "Button", AppTheme.Default.Palette.Neutral);
        UIBuilder.Prefer(b.node, width: 150);
        return b.node;
    }
}
