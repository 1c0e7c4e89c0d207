using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.ExperienceScene;

/// <summary>
/// The slide thumbnail of the slide strip: a card whose background frames the slide's picture, the slide
/// number in a badge at its foot, and a delete button at its corner that shows in edit mode, when the card
/// also shrinks a little and can be dragged.
/// </summary>
public static class WorkSpaceLayout
{
    public const float Width = 240, Height = 180, Frame = 8, Badge = 56;
    public const float EditScale = 0.9f, StateSeconds = 0.2f;
    /// <summary>The tag of every slide thumbnail, which the strip's long press looks for.</summary>
    public const string ThumbnailTag = "Denotation";

    public static WorkSpace Build(Transform parent)
    {
        var t = AppTheme.Default;
        // built apart and put under the parent when whole, so that it wakes with every part wired
        var button = UIBuilder.Tile(Node.NewTemplate("Slide Parts").transform, new Vector2(Width, Height), t.Palette.Surface, t.Radii.Field, "Slide");
        var root = button.node;
        root.tag = ThumbnailTag;

        var picture = UIBuilder.Image(root.transform, Color.white, "Picture");
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        RectTransform.Of(picture.node).Stretch(Frame, Frame, Frame, Frame);

        var badge = UIBuilder.Image(root.transform, t.Palette.Accent, "Number");
        badge.raycastTarget = false;
        badge.cornerRadius = Badge / 2f;
        var badgeRect = UIBuilder.Place(badge.node, new Vector2(0f, 0f), new Vector2(Badge, Badge), new Vector2(Frame, Frame));
        badgeRect.pivot = new Vector2(0f, 0f);
        var number = UIBuilder.Label(badge.transform, "0", t.Text.Button, TextAnchor.MiddleCenter, "Text");
        number.wordWrap = false;
        RectTransform.Of(number.node).Stretch();

        var delete = UIBuilder.Button(root.transform, "X", t, "Delete", t.Palette.Neutral);
        delete.node.GetComponent<Image>()!.cornerRadius = Badge / 2f;
        var deleteRect = UIBuilder.Place(delete.node, new Vector2(1f, 1f), new Vector2(Badge, Badge), new Vector2(-Frame, -Frame));
        deleteRect.pivot = new Vector2(1f, 1f);
        delete.node.SetActive(false);

        var animator = root.AddComponent<PanelAnimator>();
        animator.AddState(WorkSpace.EditModeState, StateSeconds).Scale(root.transform, Vector3.one, Vector3.one * EditScale);
        animator.AddState(WorkSpace.NormalState, StateSeconds).Scale(root.transform, Vector3.one * EditScale, Vector3.one);

        var reorder = root.AddComponent<ReorderableListElement>();
        reorder.enabled = false;

        var slide = root.AddComponent<WorkSpace>();
        slide.mReorderableListElement = reorder;
        slide.NoOfIndx = number;
        slide.SelectWorkSpaceButton = button;
        slide.DenotionAnim = animator;
        slide.workspaceIcon = picture;
        slide.workspaceBg = root.GetComponent<Image>()!;
        slide.DeleteBtn = delete.node;
        root.transform.SetParent(parent, false);
        return slide;
    }

    /// <summary>A one-colour sprite for a thumbnail background (the chosen and the other slides' frames).</summary>
    public static Sprite BackgroundSprite(Color color, string name)
    {
        var texture = new Texture2D(4, 4) { name = name };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, color);
        texture.Apply();
        return Sprite.Create(texture);
    }
}
