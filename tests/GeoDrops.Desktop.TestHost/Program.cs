using GeoDrops.Desktop;
using GeoDrops.Desktop.TestHost;

// The app as the shipped program composes it, with the hooks window tests and benchmarks switch on by their
// environment: a recorder for the links a click opens, a benchmark's load of AR drops, and the window's reports
// of its rows and frames.
var hooks = new DesktopHooks
{
    UrlHandler = Environment.GetEnvironmentVariable(RecordingUrlHandler.Variable) is { Length: > 0 } links
        ? log => new RecordingUrlHandler(links, log)
        : null,
    Started = runtime => BenchArDrops.AddIfAsked(runtime, Environment.GetEnvironmentVariable(BenchArDrops.Variable)),
    RowsReportPath = NullIfBlank(Environment.GetEnvironmentVariable(WindowReports.RowsVariable)),
    FrameStatisticsPath = NullIfBlank(Environment.GetEnvironmentVariable(WindowReports.FrameStatisticsVariable)),
};
return await DesktopProgram.RunAsync(args, hooks).ConfigureAwait(false);

static string? NullIfBlank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
