using System.Diagnostics;

namespace GeoDrops.Desktop.window.text;

/// <summary>
/// The faces text is drawn with, in the order a character looks for itself: DejaVu Sans first (or the font the
/// user named), then a Noto face per script, then colour emoji. Files are found through fontconfig, with the
/// Debian paths as a guess when fc-match is not there; a face that is missing or broken is left out with a
/// warning, and the rest still serve.
/// </summary>
public sealed class FontFallbackChain : IDisposable
{
    /// <summary>Families after the primary face, each with the Debian file used when fontconfig cannot answer.</summary>
    /// DejaVu Sans has rough Arabic and Hebrew without all their joining and marks, so those blocks prefer Noto.
    private static readonly (string Family, string Guess, int GuessIndex, (int, int)[] Preferred)[] Fallbacks =
    [
        ("Noto Sans", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", 0, []),
        ("Noto Sans Arabic", "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf", 0,
            [(0x0600, 0x06FF), (0x0750, 0x077F), (0x08A0, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF)]),
        ("Noto Sans Hebrew", "/usr/share/fonts/truetype/noto/NotoSansHebrew-Regular.ttf", 0, [(0x0590, 0x05FF), (0xFB1D, 0xFB4F)]),
        ("Noto Sans Devanagari", "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf", 0, [(0x0900, 0x097F), (0xA8E0, 0xA8FF)]),
        ("Noto Sans Thai", "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf", 0, [(0x0E00, 0x0E7F)]),
        ("Noto Sans CJK SC", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2, []),
        ("Noto Sans Symbols", "/usr/share/fonts/truetype/noto/NotoSansSymbols-Regular.ttf", 0, []),
        ("Noto Sans Symbols2", "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf", 0, []),
        ("Noto Color Emoji", "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf", 0, []),
    ];

    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    private FontFallbackChain(List<FontFace> regular, List<FontFace> bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public IReadOnlyList<FontFace> Regular { get; }

    public IReadOnlyList<FontFace> Bold { get; }

    /// <summary>No face could be opened: the caller draws with whatever it has built in.</summary>
    public bool IsEmpty => Regular.Count == 0;

    /// <param name="primaryPath">A font file to put first instead of DejaVu Sans; its bold face is looked for next to it.</param>
    public static FontFallbackChain Load(string? primaryPath, Action<string> warn)
    {
        var regular = new List<FontFace>();
        var bold = new List<FontFace>();
        var installed = ListInstalled(warn);
        string regularPath, boldPath;
        if (!string.IsNullOrEmpty(primaryPath))
        {
            regularPath = primaryPath;
            var boldGuess = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(primaryPath) ?? "",
                System.IO.Path.GetFileNameWithoutExtension(primaryPath) + "-Bold" + System.IO.Path.GetExtension(primaryPath));
            boldPath = File.Exists(boldGuess) ? boldGuess : primaryPath;
        }
        else
        {
            regularPath = Locate(installed, "DejaVu Sans", false)?.Path ?? System.IO.Path.Combine(DejaVuFolder, "DejaVuSans.ttf");
            boldPath = Locate(installed, "DejaVu Sans", true)?.Path ?? System.IO.Path.Combine(DejaVuFolder, "DejaVuSans-Bold.ttf");
        }
        Add(regular, regularPath, 0, false, [], warn, "install fonts-dejavu-core");
        Add(bold, boldPath, 0, boldPath == regularPath, [], warn, "install fonts-dejavu-core");

        foreach (var (family, guess, guessIndex, preferred) in Fallbacks)
        {
            var (path, index) = Locate(installed, family, false) ?? (guess, guessIndex);
            if (Add(regular, path, index, false, preferred, warn, "install fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji"))
            {
                // Where a script has no bold face installed, its regular face is drawn thickened.
                var boldFace = Locate(installed, family, true);
                if (boldFace is null || !Add(bold, boldFace.Value.Path, boldFace.Value.Index, false, preferred, warn, null))
                {
                    Add(bold, path, index, true, preferred, warn, null);
                }
            }
        }
        return new FontFallbackChain(regular, bold);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "An opened face goes into the chain, which disposes its faces; a face that failed to open is null.")]
    private static bool Add(List<FontFace> into, string path, int index, bool embolden, (int, int)[] preferred, Action<string> warn, string? hint)
    {
        if (into.Any(f => f.Path == path && f.Index == index && f.Embolden == embolden))
        {
            return true;
        }
        FontFace? face;
        string? problem;
        try
        {
            face = FontFace.TryOpen(path, index, embolden, preferred, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            face = null;
            problem = e.Message;
        }
        if (face is null)
        {
            if (hint is not null)
            {
                warn($"Font {path} {problem}; text it would draw falls back to other fonts ({hint}).");
            }
            return false;
        }
        into.Add(face);
        return true;
    }

    private readonly record struct Installed(string[] Families, string[] Styles, string Path, int Index);

    /// <summary>
    /// The file of a family's regular or bold face as fontconfig lists it, or null when fontconfig is missing or the
    /// family is not installed (fc-match would offer a stand-in instead, which is no use in a fallback list).
    /// </summary>
    private static (string Path, int Index)? Locate(IReadOnlyList<Installed> installed, string family, bool bold)
    {
        string[] wanted = bold ? ["Bold"] : ["Regular", "Book"];
        var match = installed
            .Where(f => f.Families.Contains(family, StringComparer.OrdinalIgnoreCase) && f.Styles.Any(s => wanted.Contains(s)))
            .OrderBy(f => f.Families[0].Equals(family, StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f.Styles.Length)
            .FirstOrDefault();
        return match.Path is null ? null : (match.Path, match.Index);
    }

    private static List<Installed> ListInstalled(Action<string> warn)
    {
        var result = new List<Installed>();
        try
        {
            var start = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format");
            start.ArgumentList.Add("%{family}\t%{style}\t%{file}\t%{index}\n");
            using var process = Process.Start(start);
            if (process is null)
            {
                return result;
            }
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('\t');
                if (parts.Length >= 4)
                {
                    result.Add(new Installed(parts[0].Split(','), parts[1].Split(','), parts[2], int.TryParse(parts[3], out var i) ? i : 0));
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            warn($"fontconfig could not be asked for fonts ({e.Message}); the usual Debian font paths are tried (install fontconfig).");
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var face in Regular.Concat(Bold))
        {
            face.Dispose();
        }
    }
}
