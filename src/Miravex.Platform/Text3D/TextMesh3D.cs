#nullable enable
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Platform.Text3D;

/// <summary>
/// 3D text laid out from the pre-built letter meshes of a 3D font: one child object per visible letter,
/// each drawn with the face material on its front and back and the side material on its sides. The text
/// stands in the object's x-y plane facing -z, the font size being the em height in local units.
/// Setters raise the re-layout flag; the letters are rebuilt in the frame's late update (or at once by
/// <see cref="UpdateText"/>), after which <see cref="TextUpdated"/> is raised.
/// </summary>
public sealed class TextMesh3D : Component
{
    // Each text has its own stand-in, so that editing the material of one text leaves every other as it is.
    [NotCloned] private Material? _defaultMaterial;
    private Material DefaultMaterial => _defaultMaterial ??= new Material("Lit") { name = "Text3D default" };

    private string _text = "";
    private Font3D? _font;
    private LetterTemplate? _letterTemplate;
    private float _fontSize = 0.5f;
    private float _characterSpacing = 1f;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private Vector3 _origin;
    private Material? _faceMaterial, _sideMaterial;
    private readonly List<Node> _letters = new();
    [NotCloned] private TextLayout3D? _layout;

    /// <summary>Set when a setting changed and the letters no longer match it.</summary>
    public bool needsLayout { get; set; } = true;

    /// <summary>Raised after the letters were rebuilt.</summary>
    public event Action? TextUpdated;

    public string text
    {
        get => _text;
        set { value ??= ""; if (value == _text) return; _text = value; Invalidate(); }
    }

    public Font3D font { get => _font ?? Text3DLibrary.DefaultFont; set { _font = value; Invalidate(); } }

    public LetterTemplate letterTemplate { get => _letterTemplate ?? Text3DLibrary.DefaultLetterTemplate; set { _letterTemplate = value; Invalidate(); } }

    /// <summary>Em height in local units.</summary>
    public float fontSize { get => _fontSize; set { _fontSize = value; Invalidate(); } }

    /// <summary>Factor on every letter's advance: 1 is the font's own spacing, 2 twice as wide.</summary>
    public float characterSpacing { get => _characterSpacing; set { _characterSpacing = value; Invalidate(); } }

    /// <summary>Factor on the distance between baselines.</summary>
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Invalidate(); } }

    /// <summary>Which point of the text rectangle sits on the object's origin, and how lines align.</summary>
    public TextAnchor alignment { get => _alignment; set { _alignment = value; Invalidate(); } }

    /// <summary>
    /// Where the anchor point of the text sits in the object's space; zero puts it on the object's origin.
    /// Moving the object's pivot shifts it, so that the letters stay where they are through later layouts.
    /// </summary>
    public Vector3 origin { get => _origin; set { _origin = value; needsLayout = true; } }

    public Material faceMaterial { get => _faceMaterial ?? DefaultMaterial; set { _faceMaterial = value; ApplyMaterials(); } }

    public Material sideMaterial { get => _sideMaterial ?? _faceMaterial ?? DefaultMaterial; set { _sideMaterial = value; ApplyMaterials(); } }

    /// <summary>The laid-out text's rectangle in the object's x-y plane, current with the settings.</summary>
    public Rect textRect
    {
        get
        {
            var r = Layout().Rect;
            return new Rect(r.x + _origin.x, r.y + _origin.y, r.width, r.height);
        }
    }

    public int lineCount => Layout().LineCount;

    /// <summary>The letter objects, in text order (spaces have none).</summary>
    public IReadOnlyList<Node> letters => _letters;

    /// <summary>Rebuilds the letters now and raises <see cref="TextUpdated"/>.</summary>
    public void UpdateText()
    {
        var layout = Layout();
        int used = 0;
        var depth = letterTemplate.Depth;
        foreach (var placed in layout.Letters)
        {
            var mesh = placed.Font.LetterMesh(placed.Glyph, depth);
            if (mesh == null) continue;
            var letter = LetterAt(used++);
            letter.name = char.ConvertFromUtf32(placed.Codepoint);
            letter.layer = node.layer;
            if (letter.GetComponent<MeshFilter>() is { } filter) filter.sharedMesh = mesh;
            letter.transform.localPosition = _origin + new Vector3(placed.X, placed.Y, 0f);
            letter.transform.localRotation = Quaternion.identity;
            letter.transform.localScale = Vector3.one * _fontSize;
        }
        for (int i = _letters.Count - 1; i >= used; i--)
        {
            if (_letters[i] != null) DestroyImmediate(_letters[i]);
            _letters.RemoveAt(i);
        }
        ApplyMaterials();
        needsLayout = false;
        TextUpdated?.Invoke();
    }

    protected internal override void LateUpdate()
    {
        if (needsLayout) UpdateText();
    }

    private void Invalidate()
    {
        _layout = null;
        needsLayout = true;
    }

    private TextLayout3D Layout()
    {
        var f = font;
        var fallback = Text3DLibrary.Font(0);
        return _layout ??= TextLayout3D.Build(_text, f, fallback, _fontSize, _characterSpacing, _lineSpacing, _alignment);
    }

    private Node LetterAt(int i)
    {
        if (i < _letters.Count && _letters[i] != null) return _letters[i];
        var letter = Node.NewTemplate("Letter");
        letter.AddComponent<MeshFilter>();
        letter.AddComponent<MeshRenderer>();
        letter.transform.SetParent(transform, false);
        if (i < _letters.Count) _letters[i] = letter; else _letters.Add(letter);
        return letter;
    }

    private void ApplyMaterials()
    {
        Material face = faceMaterial, side = sideMaterial;
        foreach (var letter in _letters)
            if (letter != null && letter.GetComponent<MeshRenderer>() is { } r) r.sharedMaterials = new[] { face, side };
    }
}
