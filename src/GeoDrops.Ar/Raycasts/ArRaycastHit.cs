namespace GeoDrops.Ar;

/// <summary>
/// One thing a ray hit. The pose is aligned to the surface: local +y along its normal, local +z along the surface
/// towards the device (the surface's own +z when the device looks straight along the normal).
/// </summary>
/// <param name="Distance">Metres from the ray's origin to the hit point.</param>
public readonly record struct ArRaycastHit(TrackableId TrackableId, TrackableType HitType, Pose Pose, float Distance);
