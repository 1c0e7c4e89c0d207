using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The statistics overlay: its figures in a dark box in the top left corner, on top of every screen.</summary>
public static class RuntimeStatsManagerLayout
{
    public const int SortingOrder = SceneCanvases.TransitionSortingOrder + 100;

    public static RuntimeStatsManager Build(Transform parent)
    {
        var t = AppTheme.Default;
        var box = UIBuilder.Column(parent, 0, new Padding(t.Spacing.Inset), "RuntimeStats", TextAnchor.UpperLeft);
        var bg = box.node.AddComponent<Image>();
        bg.color = t.Palette.Toast;
        bg.cornerRadius = t.Radii.Field;
        bg.raycastTarget = false;
        var rt = UIBuilder.Place(box.node, new Vector2(0, 1), new Vector2(640, 0), new Vector2(t.Spacing.Inset, -t.Spacing.Inset));
        rt.pivot = new Vector2(0, 1);
        UIBuilder.FitHeight(box.node);
        var label = UIBuilder.Label(box.transform, "", t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.UpperLeft, "m_StatsDisplayText");
        label.raycastTarget = false;
        label.richText = false;
        RectTransform.Of(label.node).sizeDelta = new Vector2(640 - 2 * t.Spacing.Inset, 0);
        var stats = box.node.AddComponent<RuntimeStatsManager>();
        stats.m_StatsDisplayText = label;
        return stats;
    }

    /// <summary>The overlay on a canvas of its own that outlives the scene; made once per run.</summary>
    public static RuntimeStatsManager Present()
    {
        var existing = EngineObject.FindObjectOfType<RuntimeStatsManager>();
        if (existing != null) return existing;
        var canvas = UIBuilder.Canvas("Runtime Stats Canvas", SortingOrder);
        return Build(canvas.transform);
    }
}
