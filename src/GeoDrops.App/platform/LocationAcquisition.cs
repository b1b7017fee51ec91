using System.Collections;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.App.platform;

public enum AcquisitionOutcome
{
    Pending,
    NotEnabled,
    TimedOut,
    Failed,
    Fix,
}

/// <summary>
/// The acquisition every screen that needs the device position runs as a frame task: start the service, give it
/// up to 20 waits of one second to initialise, then take its last fix. Screens wrap the outcome their own way.
/// </summary>
public sealed class LocationAcquisition
{
    public const int MaxInitializationWaits = 20;

    public AcquisitionOutcome Outcome { get; private set; } = AcquisitionOutcome.Pending;

    public LocationFix Fix { get; private set; }

    /// <summary>The core procedure. The caller checks whether the user enabled location before running it.</summary>
    public IEnumerator Run(ILocationService service)
    {
        service.Start();
        var maxWait = MaxInitializationWaits;
        // The state is read before any wait, so a service that is ready at once costs nothing.
        while (service.Status == LocationServiceStatus.Initializing && maxWait > 0)
        {
            yield return Wait.Seconds(1);
            maxWait--;
        }
        if (maxWait <= 0)
        {
            // Counted out: a timeout, even if the service came up during the last second.
            Outcome = AcquisitionOutcome.TimedOut;
            yield break;
        }
        if (service.Status == LocationServiceStatus.Failed)
        {
            Outcome = AcquisitionOutcome.Failed;
            yield break;
        }
        Fix = service.LastFix;
        Outcome = AcquisitionOutcome.Fix;
    }
}
