/*
 * Measures what decoding a large JPEG costs in time and memory at three size bounds. MakePhoto
 * paints and encodes the picture once, and RunAsync passes a decode of those bytes to MeasureAsync
 * for each bound. MeasureAsync runs the decode on the calling thread while a background task
 * samples the working set of this same process, so nothing else should be running in it meanwhile.
 */
using System.Diagnostics;
using System.Globalization;
using GeoDrops.Engine.Media;

namespace GeoDrops.Bench;

/// <summary>
/// One large photo decoded as a preview: at full size and then shrunk (as before pictures were decoded at the size
/// they are shown), against decoded straight at the preview's size. Prints the time and the peak working set above
/// the process's level before each decode.
/// </summary>
public static class PictureDecodeBenchmarks
{
    public static async Task RunAsync(string[] args)
    {
        var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7000;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000;
        var jpeg = MakePhoto(width, height);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"picture-decode: a {width} x {height} JPEG of {jpeg.Length / 1e6:F1} MB"));
        // The full-size decode comes last, so the memory it needs cannot raise the level from
        // which the bounded ones are measured.
        foreach (var (what, bound) in new[] { ("bounded to 256 px", 256), ("bounded to 2048 px", 2048), ("full size", 0) })
        {
            var (seconds, peak, result) = await MeasureAsync(() =>
            {
                if (!TextureCodec.TryDecode(jpeg, bound, out var texture, out var error))
                {
                    throw new InvalidOperationException(error);
                }
                return texture!;
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {what,-20} {result.Width} x {result.Height} in {seconds * 1000:F0} ms, working set peak {peak / 1e6:F0} MB above before"));
        }
    }

    private static byte[] MakePhoto(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = texture.PixelsForWriting;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Pixels lie row by row, four bytes each: in a picture 7000 wide, x = 1 and y = 2
                // start at byte 56004.
                var i = (y * width + x) * 4;
                // Detail at every scale, so the encoder cannot make the photo tiny.
                pixels[i] = (byte)(x * 255 / width);
                // Multiplying before dividing keeps the integer ramp: row 2500 of 5000 gives 127,
                // where dividing first would give 0.
                pixels[i + 1] = (byte)(y * 255 / height);
                // The low byte of the XOR changes from pixel to pixel: x = 300 and y = 5 give 297,
                // stored as 41.
                pixels[i + 2] = (byte)((x ^ y) & 0xFF);
                pixels[i + 3] = 255;
            }
        }
        texture.MarkChanged();
        return TextureCodec.EncodeJpg(texture, 95);
    }

    private static async Task<(double Seconds, long PeakAbove, Texture2D Result)> MeasureAsync(Func<Texture2D> decode)
    {
        // The second collection frees what the finalizers released, so garbage from the previous
        // decode weighs less on the starting level.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var before = process.WorkingSet64;
        var peak = before;
        using var stop = new CancellationTokenSource();
        // The decode blocks its thread, so the sampling needs another. Only the sampler writes the
        // peak until it has been awaited below.
        var sampler = Task.Run(async () =>
        {
            using var self = Process.GetCurrentProcess();
            while (!stop.IsCancellationRequested)
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                // The delay takes no stop token, so stopping ends the loop through its condition
                // and does not throw out of the awaited task.
                await Task.Delay(2, CancellationToken.None).ConfigureAwait(false);
            }
        });
        var watch = Stopwatch.StartNew();
        var result = decode();
        watch.Stop();
        await stop.CancelAsync().ConfigureAwait(false);
        await sampler.ConfigureAwait(false);
        process.Refresh();
        // A last reading covers a decode that ends between two samples. As the peak began at the
        // starting level, the difference is never negative.
        peak = Math.Max(peak, process.WorkingSet64);
        return (watch.Elapsed.TotalSeconds, peak - before, result);
    }
}
