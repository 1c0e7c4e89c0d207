using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Shapes;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>The extent of a card in its parent's plane: its lower-left and upper-right corners, in card units.</summary>
public sealed class CardRect : Component
{
    public Vector2 offsetMin, offsetMax;

    public float width => offsetMax.x - offsetMin.x;
    public float height => offsetMax.y - offsetMin.y;
}

/// <summary>A press on a card in the scene: a collider on its object takes the pointer's press.</summary>
public sealed class CardButton : Component, IColliderPointerDownHandler
{
    public UIEvent onClick = new();

    public void OnColliderPointerDown(RaycastHit hit) => Press();

    public void Press()
    {
        if (isActiveAndEnabled) onClick.Invoke();
    }
}

/// <summary>
/// The opening and closing of a card: four superellipse corners, four edges and a centre piece that ease from
/// the closed card to the open page (size, position and corner exponent) and back. An animation ends when the
/// measured width reaches its target; idle cards do nothing per frame.
/// </summary>
public class CardExpanding3D : Component
{
    /// <summary>How close a measured width must come to its target to count as reached (card units).</summary>
    public const float WidthTolerance = 0.001f;

    public float lerpSpeed = 12f;
    public float cornerSize = 64f;
    public Transform[] cardCorners = new Transform[4];
    public Transform[] cardEdges = new Transform[4];
    public Transform cardCenter;
    public CardRect currentRect;
    public MeshRenderer cardHeading;
    public bool cardAutoSize = true;
    public Vector2 cardSize, cardPosition;
    public int cardSuperness = 4;
    public bool pageAutoSize = true;
    public Vector2 pageSize, pagePosition;
    public int pageSuperness = 96;
    /// <summary>1: opening or open, -1: closing or closed, 0: neither.</summary>
    public int animationActive;
    public Vector2[] nextCornerPos = new Vector2[4], nextEdgePos = new Vector2[4], nextEdgeScale = new Vector2[4];
    public Vector2 nextCenterScale, nextPos, nextMin, nextMax;
    public int nextSuperness;
    public CardRect rect;
    public bool startAnim;
    public LabelUIHandler3D currenLableHandler;
    public bool isAlreadyOpen;
    public bool closemeshes;

    protected override void Start()
    {
        if (cardAutoSize && cardCorners[0] && cardEdges[0])
        {
            var corner = cardCorners[0].localScale;
            var edge = cardEdges[0].localScale;
            cardSize = new Vector2(2f * corner.x + edge.x, 2f * corner.y + edge.y);
            if (cardCenter) cardPosition = new Vector2(cardCenter.localPosition.x, cardCenter.localPosition.y);
        }
        if (pageAutoSize)
        {
            int w = App.ScreenWidth, h = App.ScreenHeight;
            pageSize = new Vector2(w, h / 3);
            pagePosition = new Vector2(0, h / 2 - pageSize.y / 2f);
        }
        if (!rect) rect = GetComponent<CardRect>();
        if (isAlreadyOpen)
        {
            startAnim = true;
            closemeshes = false;
            ToggleCard();
        }
    }

    /// <summary>Opens a closed (or idle) card, closes an open one.</summary>
    public void ToggleCard()
    {
        Vector2 size, position;
        if (animationActive == 1)
        {
            animationActive = -1;
            size = cardSize; position = cardPosition; nextSuperness = cardSuperness;
        }
        else
        {
            animationActive = 1;
            size = pageSize; position = pagePosition; nextSuperness = pageSuperness;
        }
        float c = cornerSize;
        for (int i = 0; i < 4; i++)
        {
            var corner = cardCorners[i];
            if (!corner) continue;
            var s = corner.localScale;
            float sx = s.x >= 0 ? 1 : -1, sy = s.y >= 0 ? 1 : -1;
            nextCornerPos[i] = new Vector2(size.x / 2f * sx - s.x, size.y / 2f * sy - s.y);
        }
        for (int i = 0; i < 4; i++)
        {
            var edge = cardEdges[i];
            if (!edge) continue;
            var p = edge.localPosition;
            var s = edge.localScale;
            if (p.x != 0f)
            {
                float sx = p.x >= 0 ? 1 : -1;
                nextEdgePos[i] = new Vector2(sx * (size.x / 2f - s.x / 2f), 0f);
                nextEdgeScale[i] = new Vector2(c, size.y - 2f * c);
            }
            else if (p.y != 0f)
            {
                float sy = p.y >= 0 ? 1 : -1;
                nextEdgePos[i] = new Vector2(0f, sy * (size.y / 2f - s.y / 2f));
                nextEdgeScale[i] = new Vector2(size.x - 2f * c, c);
            }
            else
            {
                nextEdgePos[i] = Vector2.zero;
                nextEdgeScale[i] = Vector2.zero;
            }
        }
        nextCenterScale = new Vector2(size.x - 2f * c, size.y - 2f * c);
        nextPos = position;
        nextMin = position - size / 2f;
        nextMax = position + size / 2f;
    }

    /// <summary>Starts the animation; <paramref name="keepMeshes"/> keeps the meshes shown when a closing ends.</summary>
    public void setAnimation(bool keepMeshes)
    {
        startAnim = true;
        closemeshes = keepMeshes;
    }

    /// <summary>Forgets the open or closed state, so that the next toggle opens.</summary>
    public void EnableValueadjust() => animationActive = 0;

    protected override void Update()
    {
        if (!startAnim || (animationActive != 1 && animationActive != -1)) return;
        float t = Mathf.Clamp01(lerpSpeed * Time.deltaTime);

        for (int i = 0; i < 4; i++)
        {
            var corner = cardCorners[i];
            if (!corner) continue;
            corner.localPosition = Vector3.Lerp(corner.localPosition, new Vector3(nextCornerPos[i].x, nextCornerPos[i].y, corner.localPosition.z), t);
            var shape = corner.GetComponent<SuperellipseCorner>();
            if (!shape) continue;
            shape.superness = Mathf.Lerp(shape.superness, nextSuperness, t);
            if (MathF.Abs(shape.superness - nextSuperness) <= 1f) Snap(i, shape);
        }
        for (int i = 0; i < 4; i++)
        {
            var edge = cardEdges[i];
            if (!edge) continue;
            edge.localPosition = Vector3.Lerp(edge.localPosition, new Vector3(nextEdgePos[i].x, nextEdgePos[i].y, edge.localPosition.z), t);
            edge.localScale = Vector3.Lerp(edge.localScale, new Vector3(nextEdgeScale[i].x, nextEdgeScale[i].y, 1f), t);
        }
        var lp = transform.localPosition;
        transform.localPosition = Vector3.Lerp(lp, new Vector3(nextPos.x, nextPos.y, lp.z), t);
        if (cardCenter) cardCenter.localScale = Vector3.Lerp(cardCenter.localScale, new Vector3(nextCenterScale.x, nextCenterScale.y, 1f), t);
        if (rect)
        {
            rect.offsetMin = Vector2.Lerp(rect.offsetMin, nextMin, t);
            rect.offsetMax = Vector2.Lerp(rect.offsetMax, nextMax, t);
        }

        float measured = currentRect ? currentRect.width : float.NaN;
        if (animationActive == 1)
        {
            if (Reached(measured, pageSize.x))
            {
                if (cardHeading) cardHeading.enabled = true;
                startAnim = false;
            }
        }
        else if (Reached(measured, cardSize.x))
        {
            if (!closemeshes && currenLableHandler) currenLableHandler.AnimationState(false);
            startAnim = false;
        }
    }

    // the snap of a corner lands every part on its target, so the measured width meets it
    private static bool Reached(float measured, float target) => MathF.Abs(measured - target) <= WidthTolerance;

    private void Snap(int i, SuperellipseCorner shape)
    {
        var corner = cardCorners[i];
        corner.localPosition = new Vector3(nextCornerPos[i].x, nextCornerPos[i].y, corner.localPosition.z);
        var edge = cardEdges[i];
        if (edge)
        {
            edge.localPosition = new Vector3(nextEdgePos[i].x, nextEdgePos[i].y, edge.localPosition.z);
            edge.localScale = new Vector3(nextEdgeScale[i].x, nextEdgeScale[i].y, 1f);
        }
        transform.localPosition = new Vector3(nextPos.x, nextPos.y, transform.localPosition.z);
        if (cardCenter) cardCenter.localScale = new Vector3(nextCenterScale.x, nextCenterScale.y, 1f);
        shape.superness = nextSuperness;
        if (rect)
        {
            rect.offsetMin = nextMin;
            rect.offsetMax = nextMax;
        }
    }
}
