using System.CommandLine;
using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop;

/// <summary>The command line and its run: the shipped program's, and a test host's with its hooks.</summary>
public static class DesktopProgram
{
    public static async Task<int> RunAsync(string[] args, DesktopHooks hooks)
    {
        // Before the GL driver's and the back end's threads start allocating.
        platform.NativeHeap.Configure();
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
            return await DesktopApp.RunAsync(options, configuration, hooks, cancellationToken).ConfigureAwait(false);
        });

        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(IconCommand());

        // The window must open on this, the process's first thread; the start-up's awaits leave it, so it waits here for the window run.
        using var windowThread = WindowThread.Install();
        var program = root.Parse(args).InvokeAsync();
        windowThread.ServeUntil(program);
        return await program.ConfigureAwait(false);
    }

    private static Command IconCommand()
    {
        var iconFile = new Argument<FileInfo>("FILE") { Description = "Where to write the PNG." };
        var iconSize = new Option<int>("--size") { Description = "Width and height in pixels (16 to 1024).", DefaultValueFactory = _ => 256 };
        var icon = new Command("icon", "Write the app's icon as a PNG (for a desktop menu entry).") { iconFile, iconSize };
        icon.SetAction(parse =>
        {
            if (WindowIcon.TryExport(parse.GetValue(iconFile)!.FullName, parse.GetValue(iconSize), out var error))
            {
                return 0;
            }
            Console.Error.WriteLine(error);
            return 1;
        });
        return icon;
    }
}
