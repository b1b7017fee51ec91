using GeoDrops.Ar;

namespace GeoDrops.App.platform;

/// <summary>
/// Moves the device through the AR view's simulated place: the host's way of holding the phone (mouse and keys
/// on the desktop, a scripted path in tests). Asked once per frame, before the session is updated. Without one
/// the device stays at the place's start pose, which looks ahead and down at the floor.
/// </summary>
public interface IArDevice
{
    /// <summary>The device pose for this frame, given the last one and the frame's step in seconds.</summary>
    Pose NextPose(Pose current, double deltaSeconds);
}
