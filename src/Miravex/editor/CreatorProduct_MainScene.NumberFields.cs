using System.Globalization;
using Miravex.Platform;

namespace Miravex.Editor;

/// <summary>Decimal numbers typed into the editor's fields: always read with a point as the decimal mark, whatever
/// the machine's culture, so that a document made on one machine reads the same on another.</summary>
public static class EditorNumbers
{
    public static bool TryParse(string text, out float value) =>
        float.TryParse((text ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A number for display in a field, with a point as the decimal mark.</summary>
    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The number fields of the selection: font size, character spacing and the unit box's dimensions.</summary>
public partial class CreatorProduct_MainScene
{
    /// <summary>The field's default when it is left empty, in tenths of a metre.</summary>
    public const float UnitBoxEmptyField = 100f;

    /// <summary>The font size of the selected 3D text objects; an empty field is 0 and text that is no number changes nothing.</summary>
    public void SetFontSize(string text) => SetTextNumber(text, (o, v) => o.SetTextFontSize(v));

    public void SetCharacterSpace(string text) => SetTextNumber(text, (o, v) => o.SetCharacterSpace(v));

    private void SetTextNumber(string text, Action<ExperienceScene.AllObjectData, float> apply)
    {
        if (m_SelectedObject.Count == 0) return;
        text ??= "";
        if (!text.Contains('.')) text += ".0";
        if (!EditorNumbers.TryParse(text, out var value)) return;
        foreach (var o in m_SelectedObject)
            if (o && o.IsTextMeshObject) apply(o, value);
    }

    /// <summary>
    /// A unit box dimension field (axis 0 length x, 1 height y, 2 width z): its number over 10 becomes the local
    /// scale of every selected object on that axis (an empty field counts as 100); text that is no number
    /// changes nothing.
    /// </summary>
    public void SetUnitBoxDimension(int axis, string text)
    {
        float value = UnitBoxEmptyField;
        if (!string.IsNullOrWhiteSpace(text) && !EditorNumbers.TryParse(text, out value)) return;
        foreach (var o in m_SelectedObject)
        {
            if (!o) continue;
            var scale = o.transform.localScale;
            scale[axis] = value / 10f;
            o.transform.localScale = scale;
        }
    }
}
