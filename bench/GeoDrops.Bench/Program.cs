/*
 * Runs the one benchmark named on the command line and turns the outcome into the process's exit
 * code. The table maps names, compared without regard to case, to methods of one shared signature,
 * so a benchmark can be started only once it has an entry there. Exceptions are not caught here,
 * so a benchmark that fails by throwing ends the process with an error.
 */
using GeoDrops.Bench;

// Benchmarks print figures; they are run by hand (Release), not by CI.
// Usage: dotnet run -c Release --project bench/GeoDrops.Bench -- <name> [arguments]; the names are the keys below.
var benchmarks = new Dictionary<string, Func<string[], Task>>(StringComparer.OrdinalIgnoreCase)
{
    ["server"] = ServerBenchmarks.RunAsync,
    ["server-abuse"] = ServerAbuseBenchmarks.RunAsync,
    ["scale"] = ScaleBenchmarks.RunAsync,
    ["auth"] = AuthBenchmarks.RunAsync,
    ["rules"] = RulesBenchmarks.RunAsync,
    ["console"] = ConsoleBenchmarks.RunAsync,
    ["discovery"] = DiscoveryBenchmarks.RunAsync,
    ["list-frames"] = ListFrameBenchmarks.RunAsync,
    ["walking-list"] = WalkingListBenchmarks.RunAsync,
    ["nearby-index"] = NearbyIndexBenchmarks.RunAsync,
    ["drops-menu"] = DropsMenuBenchmarks.RunAsync,
    ["ar-session"] = ArSessionBenchmarks.RunAsync,
    ["storage-sdk"] = StorageSdkBenchmarks.RunAsync,
    ["comments"] = CommentBenchmarks.RunAsync,
    ["tile-map"] = TileMapBenchmarks.RunAsync,
    ["maps"] = MapsBenchmarks.RunAsync,
    ["idle"] = IdleBenchmarks.RunAsync,
    ["first-frame"] = FirstFrameBenchmarks.RunAsync,
    ["memory"] = MemoryBenchmarks.RunAsync,
    ["creation"] = CreationBenchmarks.RunAsync,
    ["ar-view"] = ArViewBenchmarks.RunAsync,
    ["ar-view-window"] = ArViewWindowBenchmarks.RunAsync,
    ["video-player"] = VideoPlayerBenchmarks.RunAsync,
    ["model-scene"] = ModelSceneBenchmarks.RunAsync,
    ["hostile-downloads"] = HostileDownloadBenchmarks.RunAsync,
    ["picture-decode"] = PictureDecodeBenchmarks.RunAsync,
    ["text-frames"] = TextFrameBenchmarks.RunAsync,
    ["realtime"] = RealtimeBenchmarks.RunAsync,
};
// Without arguments the server benchmark runs.
string name = args.Length > 0 ? args[0] : "server";
if (!benchmarks.TryGetValue(name, out var run))
{
    // The message goes to the error stream, which keeps it out of redirected figures.
    Console.Error.WriteLine($"Unknown benchmark '{name}'. Known: {string.Join(", ", benchmarks.Keys)}");
    return 1;
}
// The name is cut off, so a benchmark finds its own first argument at index 0.
await run(args.Skip(1).ToArray());
return 0;
