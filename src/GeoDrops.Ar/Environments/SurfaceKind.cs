namespace GeoDrops.Ar.Environments;

/// <summary>What a surface is; the renderer picks its look by kind, detection treats all kinds alike.</summary>
public enum SurfaceKind
{
    Floor,
    Ceiling,
    Wall,
    Table,
    Street,
    Kerb,
    Pavement,
    Ground,
}
