using RL = Raylib_cs;

namespace Miravex.Desktop.Rendering;

/// <summary>A compiled shader with a raylib material to draw with it, its uniform locations looked up once and
/// each uniform sent only when its value changes (most draws share them).</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private sealed class Uniform
    {
        public int Location;
        public System.Numerics.Vector4 Last;
        public bool Sent;
    }

    private readonly Dictionary<string, Uniform> _uniforms = new();
    public RL.Shader Shader { get; }
    public RL.Material Material;

    public GpuProgram(string vertex, string fragment)
    {
        Shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public void Set(string name, float v) => Set(name, v, new(v, 0, 0, 0), RL.ShaderUniformDataType.Float);
    public void Set(string name, int v) => Set(name, v, new(v, 0, 0, 0), RL.ShaderUniformDataType.Int);
    public void Set(string name, System.Numerics.Vector2 v) => Set(name, v, new(v, 0, 0), RL.ShaderUniformDataType.Vec2);
    public void Set(string name, System.Numerics.Vector3 v) => Set(name, v, new(v, 0), RL.ShaderUniformDataType.Vec3);
    public void Set(string name, System.Numerics.Vector4 v) => Set(name, v, v, RL.ShaderUniformDataType.Vec4);

    /// <summary>Binds a texture to a sampler for the next batch drawn with this program (raylib forgets it after
    /// each batch, so it is sent every time).</summary>
    public void SetTexture(string name, RL.Texture2D texture)
    {
        int location = Location(name);
        if (location >= 0) RL.Raylib.SetShaderValueTexture(Shader, location, texture);
    }

    public int Location(string name)
    {
        if (!_uniforms.TryGetValue(name, out var u))
            _uniforms[name] = u = new Uniform { Location = RL.Raylib.GetShaderLocation(Shader, name) };
        return u.Location;
    }

    private void Set<T>(string name, T value, System.Numerics.Vector4 key, RL.ShaderUniformDataType type) where T : unmanaged
    {
        Location(name);
        var u = _uniforms[name];
        if (u.Location < 0 || (u.Sent && u.Last == key)) return;
        RL.Raylib.SetShaderValue(Shader, u.Location, value, type);
        u.Last = key;
        u.Sent = true;
    }

    public void Dispose()
    {
        RL.Raylib.UnloadShader(Shader);
        RL.Raylib.MemFree(Material.Maps);
    }
}
