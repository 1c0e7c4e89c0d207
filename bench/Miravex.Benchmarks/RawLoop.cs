using Miravex.Desktop.Rendering;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using RL = Raylib_cs;

namespace Miravex.Benchmarks;

/// <summary>
/// The plainest raylib loop drawing what the engine draws: one <c>DrawMesh</c> per object, with the engine's lit
/// per-pixel program and its light uniforms into a 4x multisampled buffer (as the window's view is drawn), or
/// with raylib's unlit default material straight into the window. The ratio to it is then the engine's own
/// per-frame work, not a difference of drawing.
/// </summary>
internal sealed unsafe class RawLoop : IDisposable
{
    private readonly bool _lit;
    private readonly int _width, _height;
    private GpuProgram _program;
    private RL.Material _unlit;
    private MultisampleTarget _samples;
    private RL.Camera3D _camera;

    public RawLoop(bool lit, int width, int height)
    {
        _lit = lit;
        _width = width;
        _height = height;
    }

    /// <summary>Opens the window and makes the program; the camera is given in the GL frame.</summary>
    public void Open(RL.Camera3D camera)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(_width, _height, "Raw");
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the frame benchmarks under xvfb-run -a.");
        RL.Raylib.SetTargetFPS(0);
        _camera = camera;
        if (!_lit)
        {
            _unlit = RL.Raylib.LoadMaterialDefault();
            return;
        }
        _program = new GpuProgram(ShaderSources.Vertex, ShaderSources.LitFragment);
        _program.Set("uvTransform", new System.Numerics.Vector4(1, 1, 0, 0));
        _program.Set("mirrored", 0);
        RaylibRenderer.SetLightUniforms(_program, Light.DefaultDirection, Color.white, camera.Position);
        _samples = new MultisampleTarget(4);
    }

    /// <summary>One frame: clear, the draws, present.</summary>
    public void Frame(Action<RawLoop> draw)
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.DarkGray);
        bool multisampled = _samples != null && _samples.Begin(_width, _height);
        RL.Raylib.BeginMode3D(_camera);
        draw(this);
        RL.Raylib.EndMode3D();
        if (multisampled) _samples.End();
        RL.Raylib.EndDrawing();
    }

    public void Draw(RL.Mesh mesh, RL.Color color, System.Numerics.Matrix4x4 transform)
    {
        if (_lit)
        {
            _program.Material.Maps[0].Color = color;
            RL.Raylib.DrawMesh(mesh, _program.Material, transform);
            return;
        }
        _unlit.Maps[0].Color = color;
        RL.Raylib.DrawMesh(mesh, _unlit, transform);
    }

    public void Dispose()
    {
        if (!RL.Raylib.IsWindowReady()) return;
        _program?.Dispose();
        _samples?.Dispose();
        RL.Raylib.CloseWindow();
    }
}
