using System.CommandLine;
using GeoDrops.Desktop;
using GeoDrops.Desktop.platform;
using GeoDrops.Desktop.window;

// Before the GL driver's and the back end's threads start allocating.
NativeHeap.Configure();

var sceneOption = new Option<int>("--scene") { Description = "Build index of the scene to start on (0 is discovery).", DefaultValueFactory = _ => 0 };
var framesOption = new Option<int?>("--frames") { Description = "Render this many frames, then exit." };
var screenshotOption = new Option<FileInfo?>("--screenshot") { Description = "Save the last rendered frame as a PNG file." };
var demoOption = new Option<bool>("--demo") { Description = "Seed the embedded back end with demo drops around the demo position (once)." };
var selectOption = new Option<string?>("--select") { Description = "Once the list is built, choose the first listed drop whose title contains this text, as a tap on its row would." };

var root = new RootCommand("GeoDrops: leave media at real places and find it again.")
{
    sceneOption, framesOption, screenshotOption, demoOption, selectOption,
};
// Anything else on the command line is configuration, the .NET way: --Cloud:DatabaseUrl=https://...
root.TreatUnmatchedTokensAsErrors = false;
root.SetAction(async (parse, cancellationToken) =>
{
    var configuration = Settings.Build(parse.UnmatchedTokens);
    var options = new RunOptions(
        parse.GetValue(sceneOption),
        parse.GetValue(framesOption),
        parse.GetValue(screenshotOption)?.FullName,
        parse.GetValue(demoOption),
        parse.GetValue(selectOption));
    return await DesktopApp.RunAsync(options, configuration, cancellationToken).ConfigureAwait(false);
});

root.Subcommands.Add(ServeCommand.Create());

// The window must open on this, the process's first thread; the start-up's awaits leave it, so it waits here for the window run.
using var windowThread = WindowThread.Install();
var program = root.Parse(args).InvokeAsync();
windowThread.ServeUntil(program);
return await program.ConfigureAwait(false);
