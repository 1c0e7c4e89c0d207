using RL = Raylib_cs;

namespace Miravex.Desktop.Rendering;

/// <summary>A compiled shader with a raylib material to draw with it and its uniform locations looked up once.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new();
    public RL.Shader Shader { get; }
    public RL.Material Material;

    public GpuProgram(string vertex, string fragment)
    {
        Shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    private int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc)) _locations[name] = loc = RL.Raylib.GetShaderLocation(Shader, name);
        return loc;
    }

    public void Set(string name, float v) => Set(name, v, RL.ShaderUniformDataType.Float);
    public void Set(string name, int v) => Set(name, v, RL.ShaderUniformDataType.Int);
    public void Set(string name, System.Numerics.Vector3 v) => Set(name, v, RL.ShaderUniformDataType.Vec3);
    public void Set(string name, System.Numerics.Vector4 v) => Set(name, v, RL.ShaderUniformDataType.Vec4);

    private void Set<T>(string name, T value, RL.ShaderUniformDataType type) where T : unmanaged
    {
        int loc = Location(name);
        if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, value, type);
    }

    public void Dispose()
    {
        RL.Raylib.UnloadShader(Shader);
        RL.Raylib.MemFree(Material.Maps);
    }
}
