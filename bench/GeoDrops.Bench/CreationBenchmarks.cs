/*
 * Runs three measurements against one embedded server, sharing an HttpClient and one set of cloud
 * settings. Where the form is measured, a CreationScreen hosts the creation scene without a
 * display: the code sets up the picker or the fields, triggers a form action, then runs frames
 * until the form's state shows that it has finished. Frames advance only while RunUntilAsync or an
 * explicit Frame call runs them. Results are printed beside their goals and a missed goal does not
 * fail the run, though a message on the form or a timeout does.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using GeoDrops.App.creation;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Preferences;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The creation form against the embedded back end: (a) a 100 MB video uploaded from the form against the same
/// file posted straight to the store (goal >= 0.9x), (b) memory while the form uploads a 1 GB video (goal under
/// 100 MB above idle), (c) send with the URLs known to the done panel (goal under 100 ms).
/// </summary>
internal static class CreationBenchmarks
{
    public static async Task RunAsync(string[] args)
    {
        // Holds both the server's data and the generated videos, so the single delete at the end
        // covers everything.
        var folder = Directory.CreateTempSubdirectory("geodrops-bench-creation-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                Rules = { Enabled = false },
                Port = 0,
                DataDirectory = Path.Combine(folder, "data"),
                // The default refuses objects over 256 MB; the hosted store takes far larger ones.
                MaxRequestBodyBytes = 2L * 1024 * 1024 * 1024,
                ConfigureLogging = _ => { },
            });
            // HttpClient's default timeout of 100 seconds spans the whole request, body included,
            // so a slow 1 GB upload could be cut off by it.
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
            // Both base addresses point at the embedded server. The bucket name has to match the
            // one written into the straight post's address in UploadRateAsync.
            var settings = new CloudSettings
            {
                DatabaseUrl = server.BaseUri.ToString(),
                StorageApiBase = server.BaseUri.ToString(),
                StorageBucket = "gs://bench.appspot.com",
            };
            Console.WriteLine("creation");
            // Memory first: a working set only grows, so after the other runs its idle figure would hide the upload.
            await UploadMemoryAsync(folder, http, settings, args.Contains("--no-1gb") ? 0 : 1024L * 1024 * 1024);
            await UploadRateAsync(folder, server, http, settings);
            await SendToDoneAsync(http, settings);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Sends the same file by three routes in each of three rounds, so that slow drift in the
    /// machine's speed touches all routes alike. Each route is judged by its fastest round.
    /// </summary>
    private static async Task UploadRateAsync(string folder, EmbeddedServer server, HttpClient http, CloudSettings settings)
    {
        const long size = 100L * 1024 * 1024;
        var source = WriteRandomFile(folder, "video-100.mp4", size);
        var direct = new List<double>();
        var client = new List<double>();
        var form = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            // The file is opened again for each upload, because a stream that has been sent is
            // left at its end. Opening it stays outside the timed part.
            await using (var stream = File.OpenRead(source))
            {
                using var content = new StreamContent(stream, 1024 * 1024);
                content.Headers.ContentType = new MediaTypeHeaderValue("video/mp4");
                var watch = Stopwatch.StartNew();
                using var response = await http.PostAsync(new Uri(server.BaseUri, "/v0/b/bench.appspot.com/o?name=Direct%2Fbig.mp4"), content);
                response.EnsureSuccessStatusCode();
                direct.Add(watch.Elapsed.TotalSeconds);
            }

            var store = new RestFileStore(settings, http);
            await using (var stream = File.OpenRead(source))
            {
                var watch = Stopwatch.StartNew();
                await store.RootReference.Child("Client/big.mp4").PutStreamAsync(stream, "video/mp4");
                client.Add(watch.Elapsed.TotalSeconds);
            }

            // A new screen per round is needed: the wait below ends once DropURL is non-empty, so
            // a URL left from an earlier round would end it at once.
            using var screen = new CreationScreen(http, settings);
            screen.Start();
            // Must be set before PickDropVideo, since the picker hands over Next during the Pick
            // call itself.
            screen.Picker.Next = source;
            var started = Stopwatch.StartNew();
            screen.Form.PickDropVideo();
            await screen.RunUntilAsync(() => screen.Form.DropURL.Length > 0, TimeSpan.FromMinutes(5));
            form.Add(started.Elapsed.TotalSeconds);
        }
        // Bytes over the shortest time, in units of a million bytes: 104,857,600 bytes in 0.5 s
        // prints as 210 MB/s. As the size cancels out, a best straight post of 0.50 s and a best
        // form upload of 0.55 s give a ratio of 0.91x.
        double Rate(List<double> times) => size / times.Min() / 1e6;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    100 MB video: posted straight to the store {Rate(direct):F0} MB/s, store client {Rate(client):F0} MB/s, from the form (pick to URL) {Rate(form):F0} MB/s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    form / straight post: {Rate(form) / Rate(direct):F2}x, form / store client: {Rate(form) / Rate(client):F2}x (goal >= 0.9)"));
        File.Delete(source);
    }

    /// <summary>
    /// Reports the highest sampled memory minus an idle baseline taken once the file is written and
    /// the screen is running, so neither of those counts as upload cost.
    /// </summary>
    private static async Task UploadMemoryAsync(string folder, HttpClient http, CloudSettings settings, long size)
    {
        // Size 0 is how RunAsync passes on --no-1gb; nothing is written or printed then.
        if (size == 0)
        {
            return;
        }
        var source = WriteRandomFile(folder, "video-1g.mp4", size);
        using var screen = new CreationScreen(http, settings);
        screen.Start();
        // Repeated because objects with finalizers are only reclaimed by a collection that follows
        // their finalizer.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var idleWorkingSet = process.WorkingSet64;
        var idleManaged = GC.GetTotalMemory(forceFullCollection: true);
        // Starting the peaks at the idle figures keeps the printed differences from going below
        // zero.
        long peakWorkingSet = idleWorkingSet, peakManaged = idleManaged;
        screen.Picker.Next = source;
        var watch = Stopwatch.StartNew();
        screen.Form.PickDropVideo();
        var sampler = Stopwatch.StartNew();
        // The condition doubles as the sampler: it is called once per frame and takes a reading
        // when at least 20 ms have passed since the last. A spike between two readings is missed,
        // so the peaks are lower bounds.
        await screen.RunUntilAsync(() =>
        {
            if (sampler.ElapsedMilliseconds >= 20)
            {
                sampler.Restart();
                // Process caches its figures, so without Refresh each reading would repeat the
                // idle value.
                process.Refresh();
                peakWorkingSet = Math.Max(peakWorkingSet, process.WorkingSet64);
                peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
            }
            return screen.Form.DropURL.Length > 0;
        }, TimeSpan.FromMinutes(10));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    1 GB video from the form in {watch.Elapsed.TotalSeconds:F1} s: managed heap peak {(peakManaged - idleManaged) / 1e6:F0} MB above idle, working set peak {(peakWorkingSet - idleWorkingSet) / 1e6:F0} MB above idle (goal < 100; the back end runs in this process too)"));
        File.Delete(source);
    }

    /// <summary>
    /// Assigning both URLs directly leaves no file to upload, so the time runs from the button
    /// handler to the done panel being active. Each send gets its own screen, as a panel already
    /// showing would end the wait immediately.
    /// </summary>
    private static async Task SendToDoneAsync(HttpClient http, CloudSettings settings)
    {
        var times = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            using var screen = new CreationScreen(http, settings);
            screen.Start();
            var form = screen.Form;
            form.titleInput.Text = "Bench " + i.ToString(CultureInfo.InvariantCulture);
            form.descriptionInput.Text = "Send to done";
            form.SetLocationData("Bench", "41.94394", "-85.63249");
            (form.imageURL, form.DropURL) = ("https://example.org/preview.jpg", "https://example.org/drop.jpg");
            // This frame runs before the clock starts, so its cost is not counted in the send.
            screen.Host.Frame();
            var watch = Stopwatch.StartNew();
            form.OnUploadButton1Clicked();
            await screen.RunUntilAsync(() => form.uploading_done_Panel.ActiveInHierarchy, TimeSpan.FromSeconds(30));
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The printed maximum is read as the last element, which is only right in ascending order.
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    send (URLs known) to the done panel, 30 sends: median {Percentiles.Of(times, 0.5):F1} ms, p95 {Percentiles.Of(times, 0.95):F1} ms, max {times[^1]:F1} ms (goal < 100)"));
    }

    /// <summary>
    /// Repeats one 4 MiB random block until size is reached, which keeps memory use small even for
    /// 1 GB. The last write is cut to what remains: 10 MiB is written as 4, 4 and 2. The fixed seed
    /// gives the same bytes on every run.
    /// </summary>
    private static string WriteRandomFile(string folder, string name, long size)
    {
        var path = Path.Combine(folder, name);
        var buffer = new byte[4 * 1024 * 1024];
        new Random(1).NextBytes(buffer);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (long written = 0; written < size; written += buffer.Length)
        {
            file.Write(buffer, 0, (int)Math.Min(buffer.Length, size - written));
        }
        return path;
    }

    /// <summary>Scene 1 headless against the back end, with a picker that hands back the next path at once.</summary>
    private sealed class CreationScreen : IDisposable
    {
        /// <summary>
        /// Services and scenes are registered here, ahead of Start. Picker can be registered
        /// because property initializers run before the constructor body.
        /// </summary>
        public CreationScreen(HttpClient http, CloudSettings settings)
        {
            var preferences = new MemoryPreferences();
            preferences.SetInt("TutorialShown", 1);
            Host = new HeadlessHost(new HeadlessOptions { Preferences = preferences, CaptureLogs = false });
            Host.Runtime.Services.Register<ICloudDatabase>(new RestCloudDatabase(settings, http));
            Host.Runtime.Services.Register<IFileStore>(new RestFileStore(settings, http));
            Host.Runtime.Services.Register<IMediaPicker>(Picker);
            BuildList.RegisterAll(Host.Runtime);
        }

        public HeadlessHost Host { get; }

        public ImmediatePicker Picker { get; } = new();

        /// <summary>
        /// Looked up afresh on each read, inactive objects included. Single throws unless exactly
        /// one form exists, so call Start first.
        /// </summary>
        public ARLocationdrop Form => Host.Runtime.FindAllComponents<ARLocationdrop>(includeInactive: true).Single();

        public void Start()
        {
            Host.Start(BuildList.DropCreation);
            Host.Frame();
        }

        /// <summary>Runs frames back to back, as the desktop loop does while something is under way.</summary>
        public async Task RunUntilAsync(Func<bool> condition, TimeSpan limit)
        {
            // The condition is tested before anything else, so a finished form wins over a message
            // or an expired limit, and no frame runs if it already holds.
            var deadline = Stopwatch.StartNew();
            while (!condition())
            {
                // Any text in the form's message ends the wait with that text, rather than leaving
                // a failed upload to run into the time limit.
                if (Form.formMessage?.Text is { Length: > 0 } message)
                {
                    throw new InvalidOperationException("the form reports: " + message);
                }
                if (deadline.Elapsed > limit)
                {
                    throw new TimeoutException("the form did not finish within " + limit);
                }
                Host.Frame();
                // Gives other pending work a chance to run between frames, and keeps this loop
                // from holding its caller until the condition is met.
                await Task.Yield();
            }
        }

        public void Dispose()
        {
        }
    }

    private sealed class ImmediatePicker : IMediaPicker
    {
        public string? Next { get; set; }

        /// <summary>
        /// Calls onPicked before returning, so the caller's callback has finished by the time it
        /// sees Granted. The kind, title and filter are ignored, and a null Next is passed on as
        /// null.
        /// </summary>
        public MediaPermission Pick(MediaKind kind, Action<string?> onPicked, string title, string mimeFilter)
        {
            onPicked(Next);
            return MediaPermission.Granted;
        }
    }
}
