using GeoDrops.Desktop;
using GeoDrops.Desktop.TestHost;

// The app as the shipped program composes it, with the hooks window tests and benchmarks switch on by their
// environment: a recorder for the links a click opens, and a benchmark's load of AR drops.
var hooks = new DesktopHooks
{
    UrlHandler = Environment.GetEnvironmentVariable(RecordingUrlHandler.Variable) is { Length: > 0 } links
        ? log => new RecordingUrlHandler(links, log)
        : null,
    Started = runtime => BenchArDrops.AddIfAsked(runtime, Environment.GetEnvironmentVariable(BenchArDrops.Variable)),
};
return await DesktopProgram.RunAsync(args, hooks).ConfigureAwait(false);
