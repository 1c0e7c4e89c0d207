using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Shapes;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The card templates, drawn as meshes with flat 3D letters (the widget toolkit draws only on the screen).
/// Closed, a card is a round button beside its annotation; a press opens a rounded page above the button and
/// another press closes it into the button again. Type 1 shows a body text and the plus button; type 2 adds a
/// heading strip and a picture; type 3 has the heading and the picture without the sizeable plus button.
/// Sizes are card units.
/// </summary>
public static class LabelUIHandler3DLayout
{
    public const int TemplateCount = 3;
    public const float Corner = 64f, ClosedSize = 3 * Corner, ButtonSize = 160f;
    public static readonly Vector2 PageSize = new(1200f, 800f), PagePosition = new(0f, 400f);
    // distances in front of the face, towards the viewer (-z)
    private const float StripDepth = -1f, PictureDepth = -1.5f, TextDepth = -2f, ButtonDepth = -3f;

    /// <summary>Card template <paramref name="type"/> (1 to <see cref="TemplateCount"/>) under a parent.</summary>
    public static LabelUIHandler3D Build(Transform parent, int type)
    {
        type = Math.Clamp(type, 1, TemplateCount);
        var t = AppTheme.Default;
        // built apart and put under the parent when whole, so that it wakes with every part wired
        var root = Child("Card" + type, null);
        var handler = root.AddComponent<LabelUIHandler3D>();
        handler.AnnotationType = type;
        handler.LableMat = Flat("Card", t.Palette.Surface);
        handler.Headingackground = Flat("Card Heading", t.Palette.Accent);

        var cardNode = Child("Card", root.transform);
        var card = cardNode.AddComponent<CardExpanding3D>();
        var extent = cardNode.AddComponent<CardRect>();
        extent.offsetMin = -Vector2.one * ClosedSize / 2f;
        extent.offsetMax = Vector2.one * ClosedSize / 2f;
        card.rect = card.currentRect = extent;
        card.cornerSize = Corner;
        card.pageAutoSize = false;
        card.pageSize = PageSize;
        card.pagePosition = PagePosition;
        card.currenLableHandler = handler;
        handler.ExpandingCard = card;

        // the closed card: a centre, four edges and four corners around it, hidden until the card opens
        var center = Piece("Center", cardNode.transform, CardMeshes.CenteredQuad, handler.LableMat, Vector3.zero, new Vector3(Corner, Corner, 1f));
        card.cardCenter = center.transform;
        handler.CardMesh = center;
        float inner = ClosedSize / 2f - Corner;
        var cornerSigns = new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1), new Vector2(1, -1) };
        var edgeSpots = new[] { new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0) };
        for (int i = 0; i < 4; i++)
        {
            var s = cornerSigns[i];
            var corner = Piece("Corner" + i, cardNode.transform, null, handler.LableMat,
                new Vector3(s.x * inner, s.y * inner, 0f), new Vector3(s.x * Corner, s.y * Corner, 1f));
            corner.node.AddComponent<SuperellipseCorner>().superness = card.cardSuperness;
            card.cardCorners[i] = corner.transform;
            handler.CardCorners.Add(corner);

            var e = edgeSpots[i];
            var edge = Piece("Edge" + i, cardNode.transform, CardMeshes.CenteredQuad, handler.LableMat,
                new Vector3(e.x * (ClosedSize / 2f - Corner / 2f), e.y * (ClosedSize / 2f - Corner / 2f), 0f), new Vector3(Corner, Corner, 1f));
            card.cardEdges[i] = edge.transform;
            handler.CardEdges.Add(edge);
        }
        handler.AnimationState(false);

        var body = Text("BodyText", cardNode.transform, "", t.Palette.Ink);
        handler.PrefabTEXT = body;
        if (type >= 2)
        {
            var strip = Piece("Heading", cardNode.transform, CardMeshes.CenteredQuad, handler.Headingackground, new Vector3(0f, 0f, StripDepth), Vector3.one);
            strip.enabled = false;
            card.cardHeading = strip;
            handler.HeadingMesh = strip.transform;
            handler.PrefabHeadingTEXT = Text("HeadingText", cardNode.transform, "", t.Palette.OnAccent);

            var picture = Child("Picture", cardNode.transform);
            picture.transform.localPosition = new Vector3(0f, 0f, PictureDepth);
            var sprite = picture.AddComponent<SpriteRenderer>();
            sprite.sprite = Sprite.Create(CardMeshes.PicturePlaceholder());
            picture.AddComponent<BoxCollider>();
            handler.ProductTexure = sprite;
            handler.AddTextureButton = picture.AddComponent<CardButton>();
            picture.SetActive(false);
        }

        var button = PlusButton(root.transform, t);
        handler.LableShowAllinfo = button.GetComponent<CardButton>();
        if (type <= 2) handler.PlusButton = button.transform;
        if (parent != null) root.transform.SetParent(parent, false);
        return handler;
    }

    /// <summary>The round button with a plus: its local z axis runs along the card's width and its x axis along the height.</summary>
    private static Node PlusButton(Transform parent, Theme t)
    {
        var button = Child("PlusButton", parent);
        button.transform.localPosition = new Vector3(0f, 0f, ButtonDepth);
        button.transform.localRotation = Quaternion.LookRotation(Vector3.right, Vector3.forward);
        button.transform.localScale = new Vector3(ButtonSize, 1f, ButtonSize);
        button.AddComponent<BoxCollider>().size = new Vector3(1f, 0.05f, 1f);
        button.AddComponent<CardButton>();
        Piece("Disc", button.transform, CardMeshes.Disc, Flat("Card Button", t.Palette.Accent), Vector3.zero, Vector3.one);
        var ink = Flat("Card Button Plus", t.Palette.OnAccent);
        // in front of the disc: towards -y here, which is towards the viewer on the card
        Piece("Bar", button.transform, CardMeshes.Bar, ink, new Vector3(0f, -0.5f, 0f), new Vector3(0.12f, 1f, 0.55f));
        Piece("Bar", button.transform, CardMeshes.Bar, ink, new Vector3(0f, -0.5f, 0f), new Vector3(0.55f, 1f, 0.12f));
        return button;
    }

    private static Node Child(string name, Transform parent)
    {
        var n = Node.NewTemplate(name);
        if (parent != null) n.transform.SetParent(parent, false);
        return n;
    }

    private static MeshRenderer Piece(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var n = Child(name, parent);
        n.transform.localPosition = position;
        n.transform.localScale = scale;
        if (mesh != null) n.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = n.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
        return r;
    }

    /// <summary>An unlit colour seen from both sides.</summary>
    private static Material Flat(string name, Color color)
    {
        var m = new Material(ShaderNames.Unlit) { name = name, color = color };
        m.SetInt(BlendState.CullProperty, (int)CullMode.Off);
        return m;
    }

    private static TextMesh3D Text(string name, Transform parent, string value, Color color)
    {
        var n = Child(name, parent);
        n.transform.localPosition = new Vector3(0f, 0f, TextDepth);
        var text = n.AddComponent<TextMesh3D>();
        text.letterTemplate = Text3DLibrary.Flat;
        text.faceMaterial = new Material(ShaderNames.Text) { name = name, color = color };
        text.alignment = TextAnchor.MiddleCenter;
        text.text = value;
        n.SetActive(false);
        return text;
    }
}

/// <summary>The meshes of the cards: pieces that are scaled into place.</summary>
internal static class CardMeshes
{
    /// <summary>A 1 × 1 square centred on the origin in the x-y plane, facing -z.</summary>
    public static readonly Mesh CenteredQuad = Build("Card quad",
        new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
        new[] { 0, 1, 2, 0, 2, 3 }, Vector3.back, v => new Vector2(v.x + 0.5f, v.y + 0.5f));

    /// <summary>A disc of diameter 1 in the x-z plane, facing -y.</summary>
    public static readonly Mesh Disc = BuildDisc();

    /// <summary>A 1 × 1 square in the x-z plane, facing -y.</summary>
    public static readonly Mesh Bar = Build("Card bar",
        new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) },
        new[] { 0, 1, 2, 0, 2, 3 }, Vector3.down, v => new Vector2(v.x + 0.5f, v.z + 0.5f));

    private static Mesh BuildDisc()
    {
        const int segments = 48;
        var v = new Vector3[segments + 1];
        var tris = new int[segments * 3];
        v[0] = Vector3.zero;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
            tris[i * 3] = 0;
            tris[i * 3 + 1] = 1 + i;
            tris[i * 3 + 2] = 1 + (i + 1) % segments;
        }
        return Build("Card disc", v, tris, Vector3.down, p => new Vector2(p.x + 0.5f, p.z + 0.5f));
    }

    private static Mesh Build(string name, Vector3[] vertices, int[] triangles, Vector3 normal, Func<Vector3, Vector2> uv)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = vertices;
        mesh.normals = vertices.Select(_ => normal).ToArray();
        mesh.uv = vertices.Select(uv).ToArray();
        mesh.triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The picture a card shows until one is chosen: a hill and a sun on a light ground.</summary>
    public static Texture2D PicturePlaceholder()
    {
        const int w = 270, h = 150;
        var t = AppTheme.Default.Palette;
        var tex = new Texture2D(w, h) { name = "Card picture placeholder" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = t.Track;
                float hill = 35f + 55f * MathF.Exp(-MathF.Pow((x - 100f) / 65f, 2f));
                if (y < hill) c = t.Neutral;
                float dx = x - 200f, dy = y - 105f;
                if (dx * dx + dy * dy < 400f) c = t.Placeholder;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }
}
