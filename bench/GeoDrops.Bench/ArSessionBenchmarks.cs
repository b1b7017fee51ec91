/*
 * Walks an AR session along a scripted camera path and times its update and its raycasts
 * separately in each frame. RunAsync hands each environment name to Measure, which makes a
 * throwaway pass as warm-up and then a measured pass on a fresh session. Both passes go through
 * Run, which keeps timings only when it is given lists. Poses depend only on the start pose and
 * the frame number, so timing jitter never changes the input. The work stays on the calling
 * thread, which the allocation count relies on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GeoDrops.Ar;

namespace GeoDrops.Bench;

/// <summary>
/// The AR session's cost per frame in each built-in environment: one Update and ten raycasts from points across
/// the screen, along a path that looks around and walks, so that detection works through most frames. Prints the
/// median, 95th percentile and worst frame, and what the frames allocate.
/// </summary>
internal static class ArSessionBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const int Width = 1080;
    private const int Height = 2340;
    /// <summary>
    /// A simulated step, not real time: 3,600 frames cover 60 seconds of the path however fast they
    /// run.
    /// </summary>
    private const float FrameSeconds = 1f / 60;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3_600;
    private const int RaycastsPerFrame = 10;

    public static Task RunAsync(string[] args)
    {
        var environments = args.Length > 0 ? args : ["room", "plaza"];
        Console.WriteLine(string.Create(Invariant,
            $"AR session frames at {Width}x{Height}: Update + {RaycastsPerFrame} raycasts (all kinds), {WarmUpFrames} warm-up + {MeasuredFrames} measured frames per environment"));
        foreach (var environment in environments)
        {
            Measure(environment);
        }
        return Task.CompletedTask;
    }

    private static void Measure(string environment)
    {
        // Warm the code paths on a session of its own, so the measured one starts from nothing found.
        Run(ArSession.Create(new ArSessionOptions { Environment = environment }, Width, Height), WarmUpFrames, null, null);
        var session = ArSession.Create(new ArSessionOptions { Environment = environment }, Width, Height);
        var update = new List<double>(MeasuredFrames);
        var raycasts = new List<double>(MeasuredFrames);
        // This counter covers the current thread only, which fits because Run is synchronous. Both
        // lists get their full capacity before it is read, so their growth is not charged to the
        // frames.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var hitCount = Run(session, MeasuredFrames, update, raycasts);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Added frame by frame, because percentiles of the two parts do not add up to the
        // percentile of whole frames.
        var total = update.Zip(raycasts, (u, r) => u + r).ToList();
        Console.WriteLine(string.Create(Invariant,
            $"{environment,-6} update    median {Percentiles.Median(update),7:F3} ms  p95 {Percentiles.Of(update, 0.95),7:F3} ms  worst {update.Max(),7:F3} ms"));
        Console.WriteLine(string.Create(Invariant,
            $"{environment,-6} 10 rays   median {Percentiles.Median(raycasts),7:F3} ms  p95 {Percentiles.Of(raycasts, 0.95),7:F3} ms  worst {raycasts.Max(),7:F3} ms"));
        Console.WriteLine(string.Create(Invariant,
            $"{environment,-6} frame     median {Percentiles.Median(total),7:F3} ms  p95 {Percentiles.Of(total, 0.95),7:F3} ms  worst {total.Max(),7:F3} ms  allocated {allocated / (double)MeasuredFrames / 1024,6:F1} KiB/frame"));
        Console.WriteLine(string.Create(Invariant,
            $"{environment,-6} found {session.PlaneManager.Planes.Count} planes ({string.Join(", ", session.PlaneManager.Planes.Select(p => p.SurfaceName))}), {hitCount / (double)(MeasuredFrames * RaycastsPerFrame):F2} hits per ray, {session.VisibleFeaturePoints.Count} feature points in the last view"));
    }

    private static long Run(ArSession session, int frames, List<double>? update, List<double>? raycasts)
    {
        var hits = new List<ArRaycastHit>();
        var start = session.Environment.StartPose;
        long hitCount = 0;
        var watch = new Stopwatch();
        for (var frame = 0; frame < frames; frame++)
        {
            var pose = PathPose(start, frame * FrameSeconds);
            watch.Restart();
            session.Update(pose, FrameSeconds);
            var afterUpdate = watch.Elapsed.TotalMilliseconds;
            for (var ray = 0; ray < RaycastsPerFrame; ray++)
            {
                // Spreads the rays along a slanting line: ray 0 lands at (108, 468) and ray 9 at
                // (972, 1731.6). The divisor needs RaycastsPerFrame to be at least 2.
                var point = new Vector2(Width * (0.1f + 0.8f * ray / (RaycastsPerFrame - 1)), Height * (0.2f + 0.06f * ray));
                session.RaycastManager.Raycast(point, hits);
                hitCount += hits.Count;
            }
            var afterRaycasts = watch.Elapsed.TotalMilliseconds;
            update?.Add(afterUpdate);
            raycasts?.Add(afterRaycasts - afterUpdate);
        }
        return hitCount;
    }

    /// <summary>A user turning slowly round, tilting between the ground and the horizon, stepping back and forth.</summary>
    private static Pose PathPose(Pose start, float seconds)
    {
        // At second 0 this gives the start position with yaw 0 and pitch -35. After that yaw grows
        // by 12 a second without wrapping, pitch swings between -60 and -10, and x and z each stay
        // within 1.2 of the start.
        var yaw = seconds * 12;
        var pitch = -35 + 25 * MathF.Sin(seconds * 0.7f);
        var step = new Vector3(MathF.Sin(seconds * 0.2f), 0, MathF.Sin(seconds * 0.13f)) * 1.2f;
        return Pose.FromYawPitch(start.Position + step, yaw, pitch);
    }
}
