namespace Miravex.Platform.Rendering;

public enum BlendMode { Opaque, Transparent }

/// <summary>A property bag drawn by a named shader: colour, main texture, blending and render queue.</summary>
public sealed class Material : ISharedAsset
{
    public const int QueueGeometry = 2000;
    public const int QueueTransparent = 3000;
    public const int QueueOverlay = 4000;

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture> _textures = new();
    private readonly HashSet<string> _keywords = new();
    private readonly Dictionary<string, string> _tags = new();
    private int _renderQueue = -1;

    public string name { get; set; } = "Material";
    /// <summary>One of <see cref="ShaderNames"/>; the renderer picks its program by this name.</summary>
    public string shader { get; set; } = "Lit";
    public BlendMode blendMode { get; set; } = BlendMode.Opaque;
    public int Version { get; private set; }

    public Material(string shader = "Lit") { this.shader = shader; _colors["_Color"] = Color.white; }

    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        blendMode = source.blendMode;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        foreach (var kv in source._tags) _tags[kv.Key] = kv.Value;
    }

    /// <summary>
    /// Takes the shader, blending, queue and every property, keyword and tag of the source, dropping its own;
    /// the name stays. Renderers and effects that hold this instance see the change.
    /// </summary>
    public void CopyPropertiesFrom(Material source)
    {
        if (ReferenceEquals(source, this)) return;
        shader = source.shader;
        blendMode = source.blendMode;
        _renderQueue = source._renderQueue;
        Replace(_floats, source._floats);
        Replace(_colors, source._colors);
        Replace(_textures, source._textures);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        Replace(_tags, source._tags);
        Version++;
    }

    private static void Replace<T>(Dictionary<string, T> into, Dictionary<string, T> from)
    {
        into.Clear();
        foreach (var kv in from) into[kv.Key] = kv.Value;
    }

    public Color color { get { Refresh(); return _color; } set => SetColor("_Color", value); }
    public Texture? mainTexture { get { Refresh(); return _mainTexture; } set => SetTexture("_MainTex", value); }

    // the colour and main texture, read for every draw and outline of every frame, kept beside the property
    // bags and taken again after any change (each one moves the version on)
    private int _readVersion = -1;
    private Color _color;
    private Texture? _mainTexture;

    private void Refresh()
    {
        if (_readVersion == Version) return;
        _color = GetColor("_Color");
        _mainTexture = GetTexture("_MainTex");
        _readVersion = Version;
    }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    /// <summary>Tiling and offset of a texture property, kept as floats "{name}_ScaleX" and so on.</summary>
    public Vector2 GetTextureScale(string n) { var k = StKeys(n); return new(GetFloat(k[0], 1), GetFloat(k[1], 1)); }
    public void SetTextureScale(string n, Vector2 v) { var k = StKeys(n); SetFloat(k[0], v.x); SetFloat(k[1], v.y); }
    public Vector2 GetTextureOffset(string n) { var k = StKeys(n); return new(GetFloat(k[2]), GetFloat(k[3])); }
    public void SetTextureOffset(string n, Vector2 v) { var k = StKeys(n); SetFloat(k[2], v.x); SetFloat(k[3], v.y); }

    // Renderers read these for every draw: the names are made once per texture property.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string[]> StKeyCache = new();
    private static string[] StKeys(string n) =>
        StKeyCache.GetOrAdd(n, t => new[] { t + "_ScaleX", t + "_ScaleY", t + "_OffsetX", t + "_OffsetY" });

    /// <summary>Draw order: opaque geometry first, then transparent back to front, then overlays.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : blendMode == BlendMode.Transparent ? QueueTransparent : QueueGeometry;
        set { _renderQueue = value; Version++; }
    }

    public bool HasProperty(string n) => _floats.ContainsKey(n) || _colors.ContainsKey(n) || _textures.ContainsKey(n);
    public void SetFloat(string n, float v) { _floats[n] = v; Version++; }
    public float GetFloat(string n, float fallback = 0f) => _floats.TryGetValue(n, out var v) ? v : fallback;
    public void SetInt(string n, int v) => SetFloat(n, v);
    public int GetInt(string n) => (int)GetFloat(n);
    public void SetColor(string n, Color c) { _colors[n] = c; Version++; }
    public Color GetColor(string n) => _colors.TryGetValue(n, out var c) ? c : Color.white;
    public void SetTexture(string n, Texture? t) { if (t == null) _textures.Remove(n); else _textures[n] = t; Version++; }
    public Texture? GetTexture(string n) => _textures.TryGetValue(n, out var t) ? t : null;
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;
    public void EnableKeyword(string k) { _keywords.Add(k); Version++; }
    public void DisableKeyword(string k) { _keywords.Remove(k); Version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>A shader tag such as "RenderType" set on this material; an empty value removes it.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) _tags.Remove(tag); else _tags[tag] = value;
        Version++;
    }

    public string GetTag(string tag, string fallback = "") => _tags.TryGetValue(tag, out var v) ? v : fallback;

    public override string ToString() => name;
}
