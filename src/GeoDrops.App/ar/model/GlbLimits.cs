namespace GeoDrops.App.ar.model;

/// <summary>
/// What a model file may hold before it is turned down. Models come from URLs that anyone can put in a scene or
/// a record, and a native loader handed a huge or lying file can exhaust the memory or crash: the caps are
/// checked on the file's own declarations before any of its data is read.
/// </summary>
public sealed record GlbLimits
{
    public static GlbLimits Default { get; } = new();

    /// <summary>The largest file, in bytes (also the most a download may bring).</summary>
    public long MaxFileBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The most vertices over all meshes.</summary>
    public long MaxVertices { get; init; } = 2_000_000;

    /// <summary>The most triangle indices over all meshes.</summary>
    public long MaxIndices { get; init; } = 6_000_000;

    /// <summary>The most images (textures) a file may carry.</summary>
    public int MaxImages { get; init; } = 16;

    /// <summary>The most nodes, and the deepest a node tree may go.</summary>
    public int MaxNodes { get; init; } = 10_000;

    public int MaxDepth { get; init; } = 64;

    /// <summary>The largest JSON chunk, in bytes.</summary>
    public int MaxJsonBytes { get; init; } = 4 * 1024 * 1024;
}
