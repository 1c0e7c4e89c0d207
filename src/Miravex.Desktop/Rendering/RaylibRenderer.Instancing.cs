using Miravex.Platform;
using Miravex.Platform.Rendering;
using RL = Raylib_cs;
using NVec4 = System.Numerics.Vector4;

namespace Miravex.Desktop.Rendering;

/// <summary>
/// Opaque draws that share a mesh part, a program, a texture and its tiling, a blend state and a winding are
/// drawn as one instanced draw: each copy's model matrix and tint go to the GPU as per-instance attributes.
/// Draws are grouped within each run of one render queue and sorting order, the groups in the order of their
/// nearest member, so queues and sorting orders keep their meaning; within a run depth testing decides as before.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    // a column-major model matrix, then the tint
    private const int InstanceFloats = 20, InstanceBytes = InstanceFloats * sizeof(float);
    private const int GlFloat = 0x1406;

    private GpuProgram _litInstanced = null!, _unlitInstanced = null!, _silhouetteInstanced = null!;
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private float[] _instanceData = new float[InstanceFloats * 256];
    private readonly Dictionary<InstanceKey, int> _groupOf = new();
    private readonly List<List<int>> _groups = new();
    private int[] _groupFirst = new int[64];
    private int _groupCount;
    private bool _instancingBroken;

    /// <summary>Whether shared meshes are drawn instanced (on by default; off draws every copy on its own).</summary>
    public bool InstancingEnabled { get; set; } = true;

    /// <summary>Instanced draws of the frame so far, each of two or more copies.</summary>
    public int InstancedDrawCount { get; private set; }

    /// <summary>What copies drawn together share; silhouettes also their code colour, which is not per copy.</summary>
    private readonly record struct InstanceKey(uint Vao, GpuProgram Program, uint Texture, NVec4 Uv, BlendState Blend, bool Mirrored, Color Code);

    private void CompileInstancedPrograms()
    {
        _litInstanced = new GpuProgram(ShaderSources.InstancedVertex, ShaderSources.LitFragment);
        _unlitInstanced = new GpuProgram(ShaderSources.InstancedVertex, ShaderSources.UnlitFragment);
        _silhouetteInstanced = new GpuProgram(ShaderSources.InstancedVertex, ShaderSources.SilhouetteFragment);
        uint fallback = RL.Rlgl.GetShaderIdDefault();
        if (_litInstanced.Shader.Id == fallback || _unlitInstanced.Shader.Id == fallback || _silhouetteInstanced.Shader.Id == fallback)
        {
            _instancingBroken = true;
            Log.Warning("Instanced drawing is unavailable (its programs did not compile); each copy is drawn on its own.");
        }
    }

    /// <summary>The opaque list, already in its order, run by run of one queue and sorting order.</summary>
    private void DrawOpaque()
    {
        int start = 0;
        while (start < _opaque.Count)
        {
            var order = _opaque[start].Order;
            int end = start + 1;
            while (end < _opaque.Count && _opaque[end].Order.Queue == order.Queue && _opaque[end].Order.SortingOrder == order.SortingOrder) end++;
            DrawRun(_opaque, start, end);
            start = end;
        }
    }

    /// <summary>Items start to end of a list, drawn by groups; silhouettes (queued command-buffer draws) too.</summary>
    private void DrawRun(List<DrawItem> items, int start, int end)
    {
        bool silhouettes = ReferenceEquals(items, _silhouettes);
        if (end - start < 2 || !InstancingEnabled || _instancingBroken)
        {
            for (int i = start; i < end; i++) DrawOne(items[i], silhouettes);
            return;
        }
        _groupOf.Clear();
        _groupCount = 0;
        for (int i = start; i < end; i++)
        {
            var item = items[i];
            var program = ProgramOf(item, silhouettes);
            if (item.Part.VaoId == 0 || (program != _lit && program != _unlit && program != _silhouette))
            {
                NewGroup().Add(i);
                continue;
            }
            var key = new InstanceKey(item.Part.VaoId, program, TextureFor(item.Texture).Id, item.UvTransform, item.Blend, item.Mirrored,
                program == _silhouette ? item.Tint : default);
            if (!_groupOf.TryGetValue(key, out int g))
            {
                g = _groupCount;
                NewGroup();
                _groupOf[key] = g;
            }
            _groups[g].Add(i);
        }

        // the copies of every group one after another, sent in one upload
        int total = 0;
        for (int g = 0; g < _groupCount; g++)
            if (_groups[g].Count > 1) total += _groups[g].Count;
        if (total > 0)
        {
            EnsureInstanceRoom(total);
            int at = 0;
            for (int g = 0; g < _groupCount; g++)
            {
                var members = _groups[g];
                if (members.Count < 2) continue;
                _groupFirst[g] = at;
                foreach (int i in members) WriteInstance(at++, items[i]);
            }
            fixed (float* data = _instanceData) RL.Rlgl.UpdateVertexBuffer(_instanceBuffer, data, total * InstanceBytes, 0);
        }
        for (int g = 0; g < _groupCount; g++)
        {
            var members = _groups[g];
            if (members.Count == 1) DrawOne(items[members[0]], silhouettes);
            else DrawInstanced(items, members, _groupFirst[g], silhouettes);
        }
    }

    private List<int> NewGroup()
    {
        if (_groupCount == _groups.Count) _groups.Add(new List<int>());
        if (_groupCount == _groupFirst.Length) Array.Resize(ref _groupFirst, _groupFirst.Length * 2);
        var list = _groups[_groupCount++];
        list.Clear();
        return list;
    }

    private void EnsureInstanceRoom(int instances)
    {
        if (_instanceData.Length < instances * InstanceFloats)
            Array.Resize(ref _instanceData, Math.Max(instances, _instanceData.Length / InstanceFloats * 2) * InstanceFloats);
        if (instances <= _instanceCapacity && _instanceBuffer != 0) return;
        if (_instanceBuffer != 0) RL.Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceCapacity = Math.Max(instances, Math.Max(256, _instanceCapacity * 2));
        _instanceBuffer = RL.Rlgl.LoadVertexBuffer(null, _instanceCapacity * InstanceBytes, true);
        RL.Rlgl.DisableVertexBuffer();
    }

    /// <summary>The copy's model matrix (into the GL world, columns first) and its tint as drawn.</summary>
    private void WriteInstance(int index, in DrawItem item)
    {
        var m = FrameConvert.ModelToGl(item.Model);
        var d = _instanceData.AsSpan(index * InstanceFloats, InstanceFloats);
        d[0] = m.m00; d[1] = m.m10; d[2] = m.m20; d[3] = m.m30;
        d[4] = m.m01; d[5] = m.m11; d[6] = m.m21; d[7] = m.m31;
        d[8] = m.m02; d[9] = m.m12; d[10] = m.m22; d[11] = m.m32;
        d[12] = m.m03; d[13] = m.m13; d[14] = m.m23; d[15] = m.m33;
        // as a single draw has it: the tint in whole steps of 1/255
        var c = ToRl(item.Tint);
        d[16] = c.R / 255f; d[17] = c.G / 255f; d[18] = c.B / 255f; d[19] = c.A / 255f;
    }

    private GpuProgram ProgramOf(in DrawItem item, bool silhouettes) => silhouettes ? _silhouette : ProgramFor(item.Material);

    private void DrawOne(in DrawItem item, bool silhouettes)
    {
        if (silhouettes) DrawSilhouette(item);
        else Draw(item);
    }

    private void DrawInstanced(List<DrawItem> items, List<int> members, int first, bool silhouettes)
    {
        var item = items[members[0]];
        var single = ProgramOf(item, silhouettes);
        var program = single == _lit ? _litInstanced : single == _unlit ? _unlitInstanced : _silhouetteInstanced;
        program.Set("uvTransform", item.UvTransform);
        program.Set("texture0", 0);
        if (program == _silhouetteInstanced)
        {
            // the code colour for all; the cut-out where the part is textured
            var code = ToRl(item.Tint);
            program.Set("colDiffuse", new NVec4(code.R / 255f, code.G / 255f, code.B / 255f, code.A / 255f));
            program.Set("cutout", item.Texture != null ? 1 : 0);
        }
        else program.Set("colDiffuse", NVec4.One);
        if (program == _litInstanced) program.Set("mirrored", item.Mirrored ? 1 : 0);
        ApplyState(item.Blend, item.Mirrored);
        var texture = TextureFor(item.Texture);
        var viewProjection = RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection());

        RL.Rlgl.EnableShader(program.Shader.Id);
        RL.Rlgl.SetUniformMatrix(program.Location("viewProjection"), viewProjection);
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.EnableTexture(texture.Id);
        var part = item.Part;
        RL.Rlgl.EnableVertexArray(part.VaoId);
        RL.Rlgl.EnableVertexBuffer(_instanceBuffer);
        int offset = first * InstanceBytes;
        for (uint column = 0; column < 4; column++)
            InstanceAttribute(ShaderSources.InstanceTransformLocation + column, offset + (int)column * 4 * sizeof(float));
        InstanceAttribute(ShaderSources.InstanceColorLocation, offset + 16 * sizeof(float));
        if (part.Indices != null) RL.Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, members.Count);
        else RL.Rlgl.DrawVertexArrayInstanced(0, part.VertexCount, members.Count);
        // the mesh's vertex array goes back to what single draws expect
        for (uint column = 0; column < 4; column++) RL.Rlgl.DisableVertexAttribute(ShaderSources.InstanceTransformLocation + column);
        RL.Rlgl.DisableVertexAttribute(ShaderSources.InstanceColorLocation);
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableVertexBuffer();
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
        DrawCallCount++;
        InstancedDrawCount++;
    }

    private static void InstanceAttribute(uint location, int offset)
    {
        RL.Rlgl.SetVertexAttribute(location, 4, GlFloat, false, InstanceBytes, offset);
        RL.Rlgl.SetVertexAttributeDivisor(location, 1);
        RL.Rlgl.EnableVertexAttribute(location);
    }

    private void FreeInstancing()
    {
        if (_instanceBuffer != 0) RL.Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = 0;
        _instanceCapacity = 0;
        _litInstanced?.Dispose();
        _unlitInstanced?.Dispose();
        _silhouetteInstanced?.Dispose();
        _litInstanced = _unlitInstanced = _silhouetteInstanced = null!;
    }
}
