/*
 * Times whole frames in a real window to compare text in mixed scripts with ASCII text, then
 * strains the glyph atlas with many sizes, hostile strings and a flood of new characters. RunAsync
 * opens one window and shares one FontAtlas and SceneRenderer across all the phases, so the order
 * matters: later phases meet an atlas that earlier ones have filled. DiscoveryAsync and
 * CommentsAsync each fill a screen with entries and hand it to Measure, which times steady and
 * then scrolling frames through Frame. Report compares the resulting medians with the goal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using GeoDrops.Desktop.window;
using GeoDrops.Engine.UI;
using GeoDrops.Server;
using Raylib_cs;

namespace GeoDrops.Bench;

/// <summary>
/// The cost of text in every script in the window: scene 0's discovery list with 1,000 drops and the comments
/// panel with 1,000 comments, each once with titles and comments in mixed scripts (Arabic, Hebrew, Chinese,
/// Japanese, Devanagari, Thai, emoji, accents) and once in plain ASCII of about the same length; steady and
/// scrolling frames, median and p95, no frame pacing. Goal: mixed at most 1.3x ASCII. Then the glyph atlas's
/// memory after the whole string table drawn at every text size the window uses, goal at most 32 MiB; the first
/// frame of each kind of hostile text, goal at most 50 ms; frames of never-seen characters past the atlas's capacity.
/// Run under a display, e.g. xvfb-run.
/// </summary>
internal static class TextFrameBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const int Entries = 1_000;
    /// <summary>
    /// Run before both the steady and the scrolling series and left out of the figures, so that
    /// first-time work such as filling caches does not count.
    /// </summary>
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 300;
    /// <summary>
    /// The highest ratio of mixed to ASCII frame time that still counts as met.
    /// </summary>
    private const double Goal = 1.3;

    /// <summary>
    /// Entries take these strings in turn, so neighbouring rows differ in script and one view holds
    /// several at once. The last string spells its accents as separate combining marks, while the
    /// first uses precomposed letters.
    /// </summary>
    private static readonly string[] Mixed =
    [
        "Crème brûlée à la façade",
        "مرحبا بالعالم 123 שלום",
        "שלום עולם, ביקור 2025",
        "你好，世界！东京的咖啡店",
        "こんにちは世界、カフェ",
        "नमस्ते दुनिया, कैफ़े",
        "สวัสดีชาวโลก ร้านกาแฟ",
        "Coffee 👍🏽 👨‍👩‍👧‍👦 ☕ 😀",
        "e\u0301a\u0308o\u0323\u0302 façade ŝ",
    ];

    public static async Task RunAsync(string[] args)
    {
        // Checked before the window and the temporary folder are created, so this early return has
        // nothing to undo.
        if (!DisplayCheck.TryOpen(out var error))
        {
            Console.Error.WriteLine(error);
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags take effect when the window is created, so they are set before InitWindow; zero
        // asks for no vsync.
        Raylib.SetConfigFlags(0);
        var placement = WindowPlacement.Default(new PixelArea(0, 0, 1280, 800));
        Raylib.InitWindow(placement.Width, placement.Height, "GeoDrops text frames");
        var folder = Directory.CreateTempSubdirectory("geodrops-bench-text-").FullName;
        try
        {
            // Zero removes the frame cap; with one, the times would include waiting and hide the
            // difference between the texts.
            Raylib.SetTargetFPS(0);
            var fonts = new FontAtlas(null, w => Console.WriteLine("font: " + w));
            // Disposed when the try block ends, and so before the finally block closes the window
            // that its graphics resources depend on.
            using var renderer = new SceneRenderer(fonts, new TextureCache(_ => { }));
            Console.WriteLine($"{Entries:N0} entries in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, {WarmUpFrames} warm-up + {MeasuredFrames} measured frames, no vsync");

            // A first pass that is not counted, so both measured passes run code that is already optimised.
            await DiscoveryAsync(renderer, mixed: false);
            var listAscii = await DiscoveryAsync(renderer, mixed: false);
            var listMixed = await DiscoveryAsync(renderer, mixed: true);
            Report("discovery list", listAscii, listMixed);

            // Also disposed at the end of the try block, so the server has stopped before its data
            // folder is deleted. Both comment runs share it and keep apart by their keys.
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = Path.Combine(folder, "data"), ConfigureLogging = _ => { } });
            var commentsAscii = await CommentsAsync(renderer, server, folder, mixed: false);
            var commentsMixed = await CommentsAsync(renderer, server, folder, mixed: true);
            Report("comments panel", commentsAscii, commentsMixed);

            Raylib.BeginDrawing();
            // Sizes 8, 10 and so on up to 48 are 21 sizes; with nine strings in two weights that
            // makes 378 draws, all within one frame.
            for (var size = 8; size <= 48; size += 2)
            {
                foreach (var text in Mixed)
                {
                    fonts.Draw(text, new Vector2(0, 0), size, bold: false, Color.Black);
                    fonts.Draw(text, new Vector2(0, 0), size, bold: true, Color.Black);
                }
            }
            Raylib.EndDrawing();
            var mib = fonts.AtlasBytes / 1048576.0;
            Console.WriteLine(string.Create(Invariant,
                $"glyph atlas after the string table at sizes 8-48 px, both weights, and both runs: {mib:F1} MiB (goal <= 32: {(mib <= 32 ? "met" : "missed")})"));

            // Hostile text, each drawn for the first time (nothing cached): as a wrapped two-line comment and as a
            // single-line field with its caret at the end. Goal: no frame over 50 ms.
            (string Name, string Text)[] hostile =
            [
                ("100,000 characters", string.Concat(Enumerable.Repeat("mixed שלום مرحبا 你好 ", 5_000))[..100_000]),
                ("unpaired surrogates", string.Concat(Enumerable.Repeat("a\uD800b\uDC00", 2_000))),
                ("200 marks on a letter", "a" + new string('\u0301', 200)),
                ("override never ended", "\u202E" + string.Concat(Enumerable.Repeat("abc 123 ", 500))),
                ("only zero-width", string.Concat(Enumerable.Repeat("\u200B\u200C\u200D\u2060\uFEFF", 2_000))),
            ];
            // The first text repeats a 20-character phrase 5,000 times, exactly 100,000
            // characters. In the second, a letter stands between the surrogate halves, so they
            // never form a pair.
            foreach (var (name, text) in hostile)
            {
                // Started before layout and read after EndDrawing, so the figure covers wrapping,
                // measuring, the caret, drawing and presenting together.
                var t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.White);
                // Measured at size 14 in regular weight, the same as the draws below; otherwise
                // the line breaks would not fit what is drawn.
                var lines = TextLayout.Lay(text, 280, wrap: true, maxLines: 2, s => fonts.Measure(s, 14, false));
                for (var i = 0; i < lines.Count; i++)
                {
                    fonts.Draw(lines[i].Text, new Vector2(10, 10 + i * 18), 14, bold: false, Color.Black);
                }
                // The position is thrown away: the call is here for its cost, which for a caret at
                // the very end involves the whole text.
                _ = fonts.CaretX(text, text.Length, 14, false);
                fonts.Draw(text, new Vector2(10, 60), 14, bold: false, Color.Black);
                Raylib.EndDrawing();
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Console.WriteLine(string.Create(Invariant, $"hostile text, {name}: first frame {ms:F1} ms (goal <= 50: {(ms <= 50 ? "met" : "missed")})"));
            }

            // Past the atlas's capacity: frames of 600 Chinese characters never seen before, at 32 px, until the
            // pages have been refilled; memory must stay at its cap and no frame may take long.
            var worst = 0.0;
            // Carries on across lines and frames so that no character comes twice: 30 per line and
            // 20 lines make 600 per frame, 36,000 in all.
            var next = 0x4E00;
            for (var frame = 0; frame < 60; frame++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.White);
                for (var line = 0; line < 20; line++)
                {
                    var text = new System.Text.StringBuilder();
                    for (var c = 0; c < 30; c++)
                    {
                        text.Append((char)next++);
                    }
                    fonts.Draw(text.ToString(), new Vector2(0, line * 34), 32, bold: false, Color.Black);
                }
                Raylib.EndDrawing();
                // Keeps the maximum, because a median would hide a single slow frame.
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Console.WriteLine(string.Create(Invariant,
                $"36,000 new Chinese glyphs at 32 px over 60 frames: atlas {fonts.AtlasBytes / 1048576.0:F1} MiB, worst frame {worst:F1} ms"));
        }
        finally
        {
            // Comes after the try block's own disposals and before the folder is deleted; it also
            // runs when a phase throws, so the window does not stay open.
            Raylib.CloseWindow();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Frames(double SteadyMedian, double SteadyP95, double ScrollMedian, double ScrollP95);

    private static void Report(string what, Frames ascii, Frames mixed)
    {
        // The ratios compare medians only; the p95 values are printed but not judged. Medians of
        // 1.2 ms mixed and 1.0 ms ASCII give 1.20, and both steady and scrolling must stay within
        // the goal for it to be met.
        var steady = mixed.SteadyMedian / ascii.SteadyMedian;
        var scroll = mixed.ScrollMedian / ascii.ScrollMedian;
        Console.WriteLine(string.Create(Invariant,
            $"{what}: ASCII steady median {ascii.SteadyMedian:F3} ms (p95 {ascii.SteadyP95:F3}), scrolling {ascii.ScrollMedian:F3} ms (p95 {ascii.ScrollP95:F3})"));
        Console.WriteLine(string.Create(Invariant,
            $"{what}: mixed steady median {mixed.SteadyMedian:F3} ms (p95 {mixed.SteadyP95:F3}), scrolling {mixed.ScrollMedian:F3} ms (p95 {mixed.ScrollP95:F3})"));
        Console.WriteLine(string.Create(Invariant,
            $"{what}: mixed / ASCII steady {steady:F2}, scrolling {scroll:F2} (goal <= {Goal:F1}: {(steady <= Goal && scroll <= Goal ? "met" : "missed")})"));
    }

    /// <summary>
    /// The number makes each entry's text different, so no two rows share one string. For i = 10
    /// the mixed form is the second string, as 10 % 9 = 1, followed by 10.
    /// </summary>
    private static string Text(int i, bool mixed)
        => mixed ? Mixed[i % Mixed.Length] + " " + i.ToString(Invariant) : "Plain ascii title number " + i.ToString(Invariant);

    private static async Task<Frames> DiscoveryAsync(SceneRenderer renderer, bool mixed)
    {
        // The fixed seed is the same for both variants, so that the titles set below are what
        // differs between the ASCII and the mixed run.
        var catalogue = DropCatalogue.Create(Entries + 40, Entries, seed: 11);
        for (var i = 0; i < catalogue.Records.Count; i++)
        {
            // Titles are replaced before the back end starts with this catalogue, so the screen
            // loads the new text.
            catalogue.Records[i].Value["titleOfDrop"] = Text(i, mixed);
        }
        await using var backEnd = await BenchBackEnd.StartAsync(catalogue);
        using var screen = new DiscoveryScreen(backEnd, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        screen.Start();
        var deadline = Stopwatch.StartNew();
        // Frames keep running while the list loads, and their times are ignored. Both conditions
        // must hold, so that measuring does not begin on a list that is still being built.
        while (!(screen.RowCount == Entries && screen.Loader.ListsBuilt))
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException($"the list was not built within two minutes ({screen.RowCount} rows)");
            }
            Frame(screen.Host.Runtime, screen.Host.Frame, renderer);
            await Task.Delay(1);
        }
        return Measure(screen.Host.Runtime, screen.Host.Frame, renderer, screen.Loader.scrollRect
            ?? throw new InvalidOperationException("the discovery list has no scroll view"));
    }

    private static async Task<Frames> CommentsAsync(SceneRenderer renderer, EmbeddedServer server, string folder, bool mixed)
    {
        // A separate key for each variant keeps the second panel from showing the first run's
        // comments, since the server is shared.
        var key = mixed ? "-Nmixed" : "-Nascii";
        var node = new JsonObject();
        for (var i = 0; i < Entries; i++)
        {
            // The padding gives all keys the same length, so their text order is the order of i: 7
            // becomes 00007 and sorts before 00010.
            node["2024010100000" + i.ToString("00000", Invariant)] = Text(i, mixed);
        }
        await CommentBenchmarks.PutAsync(server, "users/" + key + "/comments", node);
        using var panel = new CommentBenchmarks.Panel(server, folder, live: true);
        await panel.OpenAsync(key, expected: Entries);
        var runtime = panel.Host.Runtime;
        // The panel may hold other scroll views, so this takes the first whose content has at
        // least as many children as there are comments. A view without content compares as false
        // and is passed over.
        var scroll = runtime.FindAllComponents<ScrollView>().FirstOrDefault(s => s.Content?.Children.Count >= Entries)
            ?? throw new InvalidOperationException("the comments panel has no list of all the comments");
        return Measure(runtime, panel.Host.Frame, renderer, scroll);
    }

    private static Frames Measure(Engine.GameRuntime runtime, Action frame, SceneRenderer renderer, ScrollView scroll)
    {
        var steady = new List<double>();
        for (var i = 0; i < WarmUpFrames + MeasuredFrames; i++)
        {
            var ms = Frame(runtime, frame, renderer);
            if (i >= WarmUpFrames)
            {
                steady.Add(ms);
            }
        }
        // Scrolling brings new rows, and so new text, into view every frame.
        var scrolling = new List<double>();
        for (var i = 0; i < WarmUpFrames + MeasuredFrames; i++)
        {
            // Moves 40 per frame for 100 frames and then back for 100, so the list travels up to
            // 4,000 and returns instead of resting at its end. The 300 measured frames include
            // both directions.
            scroll.ScrollBy(new Vector2(0, i % 200 < 100 ? 40 : -40));
            var ms = Frame(runtime, frame, renderer);
            if (i >= WarmUpFrames)
            {
                scrolling.Add(ms);
            }
        }
        // Only frames after the warm-up reach these lists, 300 in each.
        return new Frames(Percentiles.Median(steady), Percentiles.Of(steady, 0.95), Percentiles.Median(scrolling), Percentiles.Of(scrolling, 0.95));
    }

    private static double Frame(Engine.GameRuntime runtime, Action frame, SceneRenderer renderer)
    {
        // The time covers the engine's frame, the drawing and the presenting. The window's size is
        // copied in on each call, so layout follows the window as it is now.
        var t0 = Stopwatch.GetTimestamp();
        runtime.Screen.Width = Raylib.GetScreenWidth();
        runtime.Screen.Height = Raylib.GetScreenHeight();
        frame();
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
