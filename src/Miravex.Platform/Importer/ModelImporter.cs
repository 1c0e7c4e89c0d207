using System.Diagnostics.CodeAnalysis;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Importer;

/// <summary>How a model file is read.</summary>
public sealed class ModelImportOptions
{
    /// <summary>Multiplies every position (after the file's own unit when that is used).</summary>
    public float ScaleFactor = 1f;
    /// <summary>Apply the unit the file declares (FBX, 3MF); off means file units are taken as metres.</summary>
    public bool UseFileScale = true;
    /// <summary>Read the path as a zip archive holding the model and its files.</summary>
    public bool ReadAsZip;
    /// <summary>World rotation given to the root object, in Euler degrees; none keeps the identity.</summary>
    public Vector3? RootEulerAngles;
    public ImportLimits Limits = ImportLimits.Default;

    /// <summary>
    /// The options a stored model file is imported with, chosen by its extension in lower case: ".obj" ignores the
    /// file's unit and scales by 0.01, ".stl" ignores it and scales by 0.001, ".zip" is read as an archive. Every
    /// model's root gets a half turn about the vertical axis.
    /// </summary>
    public static ModelImportOptions ForFile(string path)
    {
        var o = new ModelImportOptions { RootEulerAngles = new Vector3(0, -180, 0) };
        switch (Path.GetExtension(path ?? "").ToLowerInvariant())
        {
            case ".obj": o.UseFileScale = false; o.ScaleFactor = 0.01f; break;
            case ".stl": o.UseFileScale = false; o.ScaleFactor = 0.001f; break;
            case ".zip": o.ReadAsZip = true; break;
        }
        return o;
    }
}

/// <summary>Either the model read in engine space or, when there is none, why.</summary>
public sealed class ModelReadResult
{
    public ImportedModel? Model { get; }
    public string? Error { get; }
    [MemberNotNullWhen(true, nameof(Model))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Success => Model != null;

    internal ModelReadResult(ImportedModel model) { Model = model; }
    internal ModelReadResult(string error) { Error = error; }
}

/// <summary>Either the built hierarchy with the model it came from or, when there is none, why.</summary>
public sealed class ModelImportResult
{
    public Node? Root { get; }
    public ImportedModel? Model { get; }
    public string? Error { get; }
    [MemberNotNullWhen(true, nameof(Root), nameof(Model))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Success => Root != null;

    internal ModelImportResult(Node root, ImportedModel model) { Root = root; Model = model; }
    internal ModelImportResult(string error) { Error = error; }
}

/// <summary>
/// Run-time model import: glTF/GLB, OBJ (+MTL), STL, PLY, 3MF and FBX, loose or zipped. Reading and decoding
/// are pure and may run on any thread; scene objects are made on the main thread. Every failure, including a
/// malformed or hostile file, comes back as an error text.
/// </summary>
public static class ModelImporter
{
    private static readonly string[] Extensions = { ".gltf", ".glb", ".obj", ".stl", ".ply", ".3mf", ".fbx" };

    public static bool IsModelFile(string path) => Extensions.Contains(Path.GetExtension(path ?? "").ToLowerInvariant());

    /// <summary>Reads a model file (or, with ReadAsZip, an archive) into the intermediate model in engine space.</summary>
    public static ModelReadResult Read(string? path, ModelImportOptions? options = null, Action<float>? progress = null, CancellationToken cancel = default)
    {
        options ??= new ModelImportOptions();
        var limits = options.Limits ?? ImportLimits.Default;
        ModelSource? source = null;
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return Fail($"Model file not found: {Path.GetFileName(path)}");
            if (options.ReadAsZip)
            {
                var info = new FileInfo(path);
                if (info.Length > limits.MaxFileBytes) return Fail($"The archive is too large ({info.Length} bytes).");
                source = new ZipModelSource(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), limits, IsModelFile);
            }
            else source = new FolderModelSource(path);
            return ReadFrom(source, options, progress, cancel);
        }
        catch (Exception ex) { return Fail(Describe(ex)); }
        finally { source?.Dispose(); }
    }

    /// <summary>Reads a zip archive holding a model and its files; the first model file in the archive is the one read.</summary>
    public static ModelReadResult ReadZip(string? path, ModelImportOptions? options = null, Action<float>? progress = null, CancellationToken cancel = default)
    {
        options ??= new ModelImportOptions();
        var copy = Copy(options);
        copy.ReadAsZip = true;
        return Read(path, copy, progress, cancel);
    }

    private static ModelImportOptions Copy(ModelImportOptions o) => new()
    {
        ScaleFactor = o.ScaleFactor, UseFileScale = o.UseFileScale, ReadAsZip = o.ReadAsZip, RootEulerAngles = o.RootEulerAngles, Limits = o.Limits,
    };

    private static ModelReadResult Fail(string error) => new(error);

    private static string Describe(Exception ex)
    {
        switch (ex)
        {
            case ImportException or RefusedReferenceException: return ex.Message;
            case OperationCanceledException: return "The import was cancelled.";
            case OutOfMemoryException: return "The model is too large to import.";
            case IOException or UnauthorizedAccessException: return "The model file could not be read: " + ex.Message;
            default:
                // An exception from inside a reader or library says nothing to a user; it goes to the log.
                Log.Failure("ModelImporter.Read", ex);
                return DamagedOrUnsupported;
        }
    }

    internal const string DamagedOrUnsupported = "The model file is damaged or uses something this importer does not support.";

    private static ModelReadResult ReadFrom(ModelSource source, ModelImportOptions options, Action<float>? progress, CancellationToken cancel)
    {
        var ctx = new ImportContext(source, options.Limits, cancel, progress);
        ctx.Report(0f);
        byte[] data = source.ReadMain(ctx.Limits) ?? throw new ImportException("Model file not found.");
        if (data.Length == 0) throw new ImportException("The model file is empty.");
        string name = Path.GetFileNameWithoutExtension(source.MainPath);
        ctx.Report(0.05f);
        switch (Path.GetExtension(source.MainPath).ToLowerInvariant())
        {
            case ".gltf": case ".glb": GltfReader.Read(ctx, data, name); break;
            case ".obj": ObjReader.Read(ctx, data, name); break;
            case ".stl": StlReader.Read(ctx, data, name); break;
            case ".ply": PlyReader.Read(ctx, data, name); break;
            case ".3mf": ThreeMfReader.Read(ctx, data, name); break;
            case ".fbx": FbxReader.Read(ctx, data, name); break;
            default: throw new ImportException($"'{Path.GetExtension(source.MainPath)}' files are not supported.");
        }
        cancel.ThrowIfCancellationRequested();
        var model = ctx.Model;
        float scale = options.ScaleFactor * (options.UseFileScale ? model.FileUnitScale : 1f);
        if (!float.IsFinite(scale) || scale <= 0) throw new ImportException("The scale factor is not usable.");
        ModelSpace.ToEngineSpace(model, scale);
        ctx.Report(0.9f);
        return new ModelReadResult(model);
    }

    /// <summary>Imports synchronously on the calling (main) thread: read, then scene objects.</summary>
    public static ModelImportResult Load(string? path, ModelImportOptions? options = null)
    {
        options ??= new ModelImportOptions();
        var read = Read(path, options);
        if (!read.Success) return new ModelImportResult(read.Error);
        var root = ModelSceneBuilder.Build(read.Model, options, withMaterials: true, fromReader: true);
        return new ModelImportResult(root, read.Model);
    }

    /// <summary>
    /// Reads and decodes on a worker thread; progress, "model loaded" (scene objects with their meshes), "materials
    /// loaded" (materials and textures applied; the finished root) and errors are delivered on the main thread of the
    /// engine that is current when this is called.
    /// </summary>
    public static ModelImportJob LoadAsync(string? path, ModelImportOptions? options, Action<float>? onProgress, Action<Node>? onModelLoaded,
        Action<Node>? onMaterialsLoaded, Action<string>? onError)
    {
        options ??= new ModelImportOptions();
        var engine = Engine.Current ?? throw new InvalidOperationException("A threaded import needs a running engine to report to.");
        var job = new ModelImportJob();
        float lastPosted = -1f;
        void Progress(float f)
        {
            if (f - Volatile.Read(ref lastPosted) < 0.01f && f < 1f) return;
            Volatile.Write(ref lastPosted, f);
            engine.Post(() => { if (!job.IsCancelled) onProgress?.Invoke(f); });
        }
        Task.Run(() =>
        {
            var read = Read(path, options, Progress, job.Token);
            engine.Post(() =>
            {
                if (job.IsCancelled) { job.Fail("The import was cancelled."); return; }
                if (!read.Success)
                {
                    job.Fail(read.Error);
                    onError?.Invoke(read.Error);
                    return;
                }
                Node root;
                try { root = ModelSceneBuilder.Build(read.Model, options, withMaterials: false, fromReader: true); }
                catch (Exception ex)
                {
                    Log.Failure("ModelImporter.LoadAsync", ex);
                    const string error = "The model could not be built from its file.";
                    job.Fail(error);
                    onError?.Invoke(error);
                    return;
                }
                onProgress?.Invoke(1f);
                onModelLoaded?.Invoke(root);
                ModelSceneBuilder.ApplyMaterials(root);
                job.Finish(root);
                onMaterialsLoaded?.Invoke(root);
            });
        });
        return job;
    }
}

/// <summary>A threaded import in flight.</summary>
public sealed class ModelImportJob
{
    private readonly CancellationTokenSource _cts = new();
    internal CancellationToken Token => _cts.Token;
    public bool IsDone { get; private set; }
    public bool IsCancelled => _cts.IsCancellationRequested;
    /// <summary>The finished root; null until the import is done, and after when it failed or was cancelled.</summary>
    public Node? Root { get; private set; }
    /// <summary>Why the import failed or stopped; null while it runs and after it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>Stops the import; no further notices are delivered.</summary>
    public void Cancel() => _cts.Cancel();

    internal void Finish(Node root) { Root = root; IsDone = true; }
    internal void Fail(string error) { Error = error; IsDone = true; }
}
