namespace Miravex.Platform.Importer;

/// <summary>Caps checked before anything is allocated from a count or size read out of a file.</summary>
public sealed class ImportLimits
{
    public long MaxFileBytes = 256L * 1024 * 1024;
    public int MaxArchiveEntries = 10_000;
    public long MaxArchiveBytes = 1024L * 1024 * 1024;
    public int MaxVertices = 8_000_000;
    public int MaxTriangles = 16_000_000;
    public int MaxNodes = 100_000;
    public int MaxNodeDepth = 256;
    public int MaxMaterials = 10_000;
    public int MaxTextures = 512;
    public int MaxTextureDimension = 16384;
    public long MaxTexturePixels = 64L * 1024 * 1024;
    public long MaxTotalTextureBytes = 1024L * 1024 * 1024;
    /// <summary>Upper bound for any one array or string declared in a binary file.</summary>
    public int MaxArrayElements = 64_000_000;
    /// <summary>Most entries of any other list a model file declares (glTF accessors, buffer views, animations ...).</summary>
    public int MaxListEntries = 1_000_000;

    public static ImportLimits Default => new();
}

/// <summary>A malformed or refused file; caught at the importer's edge and turned into a failure text.</summary>
internal sealed class ImportException : Exception
{
    public ImportException(string message) : base(message) { }
}

/// <summary>A file reference that leads outside the model's folder or archive; it is never opened.</summary>
internal sealed class RefusedReferenceException : Exception
{
    public readonly string Reference;

    public RefusedReferenceException(string reference, string where)
        : base($"The model refers to a file outside its {where}: '{reference}'.") { Reference = reference; }
}
