using System.Text.Json.Serialization;

namespace GeoDrops.Ar.Environments;

// The file's shape as written; everything is nullable so that a missing member is reported by the loader by name
// rather than turning into a silent zero.

internal sealed class EnvironmentDocument
{
    [JsonPropertyName("format")] public int? Format { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }
    [JsonPropertyName("start")] public StartDocument? Start { get; set; }
    [JsonPropertyName("surfaces")] public List<SurfaceDocument?>? Surfaces { get; set; }
}

internal sealed class StartDocument
{
    [JsonPropertyName("position")] public float[]? Position { get; set; }
    [JsonPropertyName("yaw")] public float? Yaw { get; set; }
    [JsonPropertyName("pitch")] public float? Pitch { get; set; }
}

internal sealed class SurfaceDocument
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("kind")] public string? Kind { get; set; }
    [JsonPropertyName("position")] public float[]? Position { get; set; }
    [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
    [JsonPropertyName("size")] public float[]? Size { get; set; }
    [JsonPropertyName("textureSeed")] public int? TextureSeed { get; set; }
    [JsonPropertyName("featureDensity")] public float? FeatureDensity { get; set; }
}
