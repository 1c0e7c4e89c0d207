/*
 * Builds, in code, the animation, sound and script rows of a behaviour list and the card of one
 * keyframe. A behaviour row starts in BehaviourRowForms.Build, which makes the card and header and
 * hands back an empty settings area; the layout class then fills that area, stores its controls in
 * the row's fields and calls Place. The keyframe card follows the same pattern by itself. Parts
 * are wired under a separate template node, and the move under the real parent comes last. Only
 * looks, slider ranges and references are set here; no click or change listener is attached.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Panels.DesignerForms;

namespace Miravex.Panels;

/// <summary>
/// The parts every behaviour row shares: a card with a header line (the name, editable, play, the settings
/// button and delete), the kind caption, and the settings area under it that each row kind fills.
/// </summary>
internal static class BehaviourRowForms
{
    /// <summary>
    /// The row comes back still under its holder, not under parent, so a caller has to finish with
    /// Place once its own fields are set. The settings transform lies inside the card and travels
    /// with it.
    /// </summary>
    public static T Build<T>(Transform parent, string name, string kindText, string propertyGlyph, out Transform settings) where T : ObjectBehaviourHandlerItem, new()
    {
        var t = AppTheme.Default;
        var card = UIBuilder.Column(parent, t.Spacing.Tight * 2, new Padding(t.Spacing.Inset, t.Spacing.Inset, 12, 12), name);
        UIBuilder.FitHeight(card.node);
        var bg = card.node.AddComponent<Image>();
        bg.color = t.Palette.Field;
        bg.cornerRadius = t.Radii.Button;
        // built apart, so that the row wakes with its parts wired
        var holder = Node.NewTemplate(name + " Parts");
        // The card was created under parent, so it has to leave before AddComponent; added while
        // still in a live list, the row could wake with its fields null.
        card.transform.SetParent(holder.transform, false);
        var row = card.node.AddComponent<T>();

        var header = Line(card.transform, "Header", SmallButton);
        row.m_BehaviourNameText = UIBuilder.Label(header.transform, "", t.Text.Body, TextAnchor.MiddleLeft, "m_BehaviourNameText");
        row.m_BehaviourNameText.wordWrap = false;
        // A preferred width of 0 with flexibleWidth 1 gives the label whatever width the glyph
        // buttons leave. The input field gets the same settings, so whichever of the two is active
        // fills the same space.
        UIBuilder.Prefer(row.m_BehaviourNameText.node, 0, 60).flexibleWidth = 1;
        row.m_BehaviourNameText.node.SetActive(false); // the name is edited in place; the label stands in where the input is hidden
        row.m_BehaviourNameEditInputField = UIBuilder.InputField(header.transform, "Behaviour name", t, name: "m_BehaviourNameEditInputField");
        UIBuilder.Prefer(row.m_BehaviourNameEditInputField.node, 0, SmallButton).flexibleWidth = 1;
        row.m_ObjectBehaviourPlayButton = Glyph(header.transform, PlayGlyph, "m_ObjectBehaviourPlayButton", accent: true);
        row.m_BehaviourAddPropertyButton = Glyph(header.transform, propertyGlyph, "m_BehaviourAddPropertyButton");
        row.m_ObjectInteractionDeleteButton = Glyph(header.transform, DeleteGlyph, "m_ObjectInteractionDeleteButton");
        row.m_BehaviourTypeNameText = Caption(card.transform, kindText, "m_BehaviourTypeNameText");

        // This area and the card both fit their height to their content, so a row grows with the
        // lines its kind adds and no height has to be kept in step.
        var area = UIBuilder.Column(card.transform, t.Spacing.Tight, default, "m_RefineBehaviourPropertiesPanel");
        UIBuilder.FitHeight(area.node);
        row.m_RefineBehaviourPropertiesPanel = area.node;
        settings = area.transform;
        return row;
    }

    /// <summary>
    /// Moves the card alone and leaves the holder behind. Call it after the last field assignment,
    /// because from here on the row may wake and read its fields.
    /// </summary>
    public static T Place<T>(T row, Transform parent) where T : Component
    {
        row.transform.SetParent(parent, false);
        return row;
    }

    /// <summary>A two-button switch with a caption: filled while on.</summary>
    public static CustomToggleButton Switch(Transform parent, string caption, string name)
    {
        var t = AppTheme.Default;
        // The callback makes one face per state: the default button colour for on, the neutral
        // colour for off. Both faces are 220 wide like the switch itself, so flipping it does not
        // shift its neighbours. It starts off.
        return CustomToggleButtonLayout.Build(parent, null, name, new Vector2(220, SmallButton),
            (p, on) => on ? Miravex.Editor.EditorForms.TextButton(p, caption, "OnButton", 220)
                          : Miravex.Editor.EditorForms.TextButton(p, caption, "OffButton", 220, t.Palette.Neutral), on: false);
    }
}

public static class ObjectBehaviourAnimationHandlerItemLayout
{
    public const string KeyFramesGlyph = "\u25C9";

    public static ObjectBehaviourAnimationHandlerItem Build(Transform parent)
    {
        var row = BehaviourRowForms.Build<ObjectBehaviourAnimationHandlerItem>(parent, "ObjectBehaviourAnimationHandlerItem",
            ObjectBehaviourHandlerItem.AnimationTypeText, KeyFramesGlyph, out var settings);
        // Each call returns the slider and hands out its value label, and the row keeps both.
        // Delay and Smooth use the default range of SliderLine; Speed passes 0.1 to 3, so it
        // cannot be dragged down to zero.
        row.DelaySlider = SliderLine(settings, "Delay", "DelaySlider", out row.DelayValue);
        row.SmoothSlider = SliderLine(settings, "Smooth", "SmoothSlider", out row.SmoothnessValue);
        row.SpeedSlider = SliderLine(settings, "Speed", "SpeedSlider", out row.SpeedValue, 0.1f, 3f);
        var toggles = Line(settings, "Toggles", SmallButton);
        row.EaseInToggle = BehaviourRowForms.Switch(toggles.transform, "Ease in", "EaseInToggle");
        row.Loop = BehaviourRowForms.Switch(toggles.transform, "Loop", "Loop");
        return BehaviourRowForms.Place(row, parent);
    }
}

public static class ObjectBehaviourSoundHandlerItemLayout
{
    public const string SoundGlyph = "\u266B";

    public static ObjectBehaviourSoundHandlerItem Build(Transform parent)
    {
        var t = AppTheme.Default;
        var row = BehaviourRowForms.Build<ObjectBehaviourSoundHandlerItem>(parent, "ObjectBehaviourSoundHandlerItem",
            ObjectBehaviourHandlerItem.SoundTypeText, SoundGlyph, out var settings);
        row.SoundAssetNameText = Caption(settings, "No sound chosen", "SoundAssetNameText", muted: false);
        // SliderLine makes a value label with every slider. This row has no field for one, so the
        // label is caught in a local and hidden, here and for the volume. The speed range starts
        // at 0, where the animation row starts at 0.1.
        row.SoundSpeedSlider = SliderLine(settings, "Speed", "SoundSpeedSlider", out var speed, 0f, 3f);
        speed.node.SetActive(false);
        row.SoundVolumeSlider = SliderLine(settings, "Volume", "SoundVolumeSlider", out var volume);
        volume.node.SetActive(false);
        var toggles = Line(settings, "Toggles", SmallButton);
        row.Soundlooptoggle = UIBuilder.Toggle(toggles.transform, "Loop", t, name: "Soundlooptoggle");
        UIBuilder.Prefer(row.Soundlooptoggle.node, 220, 60);
        row.SoundMutetoggle = UIBuilder.Toggle(toggles.transform, "Mute", t, name: "SoundMutetoggle");
        UIBuilder.Prefer(row.SoundMutetoggle.node, 220, 60);
        return BehaviourRowForms.Place(row, parent);
    }
}

public static class ObjectBehaviourScriptHandlerItemLayout
{
    public const string EffectTypeText = "Effect - Properties";

    public static ObjectBehaviourScriptHandlerItem Build(Transform parent)
    {
        var t = AppTheme.Default;
        var row = BehaviourRowForms.Build<ObjectBehaviourScriptHandlerItem>(parent, "ObjectBehaviourScriptHandlerItem",
            EffectTypeText, MoreGlyph, out var settings);
        row.m_BehaviourAddPropertyButton.node.SetActive(false); // its settings are all on the row
        // The range of 0.1 to 10 keeps the slider from choosing a duration of zero.
        row.Duration = SliderLine(settings, "Duration", "Duration", out row.DurationTxt, 0.1f, 10f);
        var colour = Line(settings, "Colour", SmallButton);
        Caption(colour.transform, "Ends at", "ColourCaption", 200);
        row.ColorImage = UIBuilder.Image(colour.transform, t.Palette.Accent, "ColorImage");
        row.ColorImage.cornerRadius = t.Radii.Button;
        // Equal preferred sides keep the swatch square beside the wider button; it shows the
        // theme's accent colour until ColorImage is given another.
        UIBuilder.Prefer(row.ColorImage.node, SmallButton, SmallButton);
        row.m_ChangeToColor = TextButton(colour.transform, "Choose colour", "m_ChangeToColor", 300, neutral: true);
        return BehaviourRowForms.Place(row, parent);
    }
}

public static class BehaviourAnimationKeyframeListItemLayout
{
    public const float Width = 300, Height = 190;

    public static BehaviourAnimationKeyframeListItem Build(Transform parent)
    {
        var t = AppTheme.Default;
        // Here the card is created under the holder from the start, so it needs no move before its
        // components are added.
        var holder = Node.NewTemplate("Keyframe Parts");
        var card = UIBuilder.Column(holder.transform, t.Spacing.Tight, new Padding(10, 10, 10, 10), "BehaviourAnimationKeyframeListItem");
        // The size is preset, unlike the behaviour rows, which fit their content: anything added
        // to the card has to share these 190 units of height with the padding, the name and the
        // buttons.
        UIBuilder.Prefer(card.node, Width, Height);
        var bg = card.node.AddComponent<Image>();
        bg.color = t.Palette.Track;
        bg.cornerRadius = t.Radii.Button;
        // The whole card is the select button, and its state tint goes to the background image.
        // Long press and drag sit on the same node, while edit, more and delete are separate
        // buttons inside it.
        var select = card.node.AddComponent<Button>();
        select.targetGraphic = bg;
        var row = card.node.AddComponent<BehaviourAnimationKeyframeListItem>();
        row.m_SelectKeyframebtn = select;
        row.m_LongPress = card.node.AddComponent<ButtonLongPress>();
        row.m_DragElement = card.node.AddComponent<ReorderableListElement>();
        row.m_KeframeNameText = UIBuilder.Label(card.transform, "", t.Text.Caption, TextAnchor.MiddleCenter, "m_KeframeNameText");
        row.m_KeframeNameText.wordWrap = false;
        UIBuilder.Prefer(row.m_KeframeNameText.node, height: 60);
        var buttons = UIBuilder.Row(card.transform, t.Spacing.Tight, "Buttons", TextAnchor.MiddleCenter, fillHeight: false);
        UIBuilder.Prefer(buttons.node, height: SmallButton);
        row.m_EditButton = Glyph(buttons.transform, TickGlyph, "m_EditButton", accent: true);
        row.m_MoreOptions = Glyph(buttons.transform, MoreGlyph, "m_MoreOptions");
        row.m_Deleteframebtn = Glyph(buttons.transform, DeleteGlyph, "m_Deleteframebtn");
        // The tick starts hidden, so a new card offers only the more and delete buttons.
        row.m_EditButton.node.SetActive(false);
        card.transform.SetParent(parent, false);
        return row;
    }
}
