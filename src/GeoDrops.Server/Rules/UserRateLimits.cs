using GeoDrops.Server.Auth;

namespace GeoDrops.Server.Rules;

/// <summary>
/// Per-account limits on database writes (a minute) and uploads (an hour), so that one signed-in account cannot
/// flood the back end. Each is a token bucket: the whole allowance at once, then refilled evenly over its period.
/// The administrator and requests without an account are not counted here (rules decide what those may do).
/// </summary>
internal sealed class UserRateLimits
{
    private readonly AttemptThrottle writes;
    private readonly AttemptThrottle uploads;

    public UserRateLimits(RulesOptions options, TimeProvider clock)
    {
        int writesPerMinute = Math.Max(1, options.WritesPerMinutePerUser);
        int uploadsPerHour = Math.Max(1, options.UploadsPerHourPerUser);
        writes = new AttemptThrottle(writesPerMinute, TimeSpan.FromMinutes(1) / writesPerMinute, clock);
        uploads = new AttemptThrottle(uploadsPerHour, TimeSpan.FromHours(1) / uploadsPerHour, clock);
        WritesPerMinute = writesPerMinute;
        UploadsPerHour = uploadsPerHour;
    }

    public int WritesPerMinute { get; }

    public int UploadsPerHour { get; }

    public bool TryWrite(RequestIdentity who) => who.Uid is not { } uid || who.IsAdmin || writes.TryTake(uid);

    public bool TryUpload(RequestIdentity who) => who.Uid is not { } uid || who.IsAdmin || uploads.TryTake(uid);
}
