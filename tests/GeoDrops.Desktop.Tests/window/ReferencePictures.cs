using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The reference screenshots under window/references: a capture is compared with its reference, or, with
/// GEODROPS_RECORD_REFERENCES=1, written as the new reference into the source folder. A capture that does not
/// match is written with a difference picture beside the reference's copy in the test output folder, and the
/// failure names both files.
/// </summary>
internal sealed class ReferencePictures
{
    public const string RecordVariable = "GEODROPS_RECORD_REFERENCES";

    private readonly List<string> _failures = [];
    private readonly List<string> _recorded = [];

    public static bool Recording => Environment.GetEnvironmentVariable(RecordVariable) == "1";

    /// <summary>The copies the build puts beside the tests.</summary>
    private static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "window", "references");

    /// <summary>Where recording writes: the references' folder in the checkout the tests were built from, found above the output folder.</summary>
    private static string SourceFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "GeoDrops.sln")))
            {
                return Path.Combine(folder.FullName, "tests", "GeoDrops.Desktop.Tests", "window", "references");
            }
        }
        throw new InvalidOperationException("recording needs the tests built inside the checkout (no GeoDrops.sln above " + AppContext.BaseDirectory + ")");
    }

    public IReadOnlyList<string> Recorded => _recorded;

    /// <summary>Compares (or records) one capture; a mismatch is kept for <see cref="AssertAllMatched"/>, so one run reports every screen.</summary>
    public void Check(string name, ImageResult capture)
    {
        var file = name + ".png";
        if (Recording)
        {
            var folder = Directory.CreateDirectory(SourceFolder()).FullName;
            Write(Path.Combine(folder, file), capture.Data, capture.Width, capture.Height);
            _recorded.Add(Path.Combine(folder, file));
            return;
        }
        var referencePath = Path.Combine(OutputFolder, file);
        var actualPath = Path.Combine(OutputFolder, name + ".actual.png");
        var differencePath = Path.Combine(OutputFolder, name + ".difference.png");
        if (!File.Exists(referencePath))
        {
            Directory.CreateDirectory(OutputFolder);
            Write(actualPath, capture.Data, capture.Width, capture.Height);
            _failures.Add($"{name}: no reference; the capture is {actualPath} (record with {RecordVariable}=1, see the README)");
            return;
        }
        var reference = ImageResult.FromMemory(File.ReadAllBytes(referencePath), ReadComponents.RedGreenBlue);
        if (reference.Width != capture.Width || reference.Height != capture.Height)
        {
            Write(actualPath, capture.Data, capture.Width, capture.Height);
            _failures.Add($"{name}: {capture.Width}x{capture.Height}, the reference is {reference.Width}x{reference.Height}; the capture is {actualPath}");
            return;
        }
        var result = PictureComparison.Compare(reference.Data, capture.Data);
        if (result.Matches)
        {
            File.Delete(actualPath);
            File.Delete(differencePath);
            return;
        }
        Write(actualPath, capture.Data, capture.Width, capture.Height);
        Write(differencePath, PictureComparison.DifferencePicture(reference.Data, capture.Data), capture.Width, capture.Height);
        _failures.Add(FormattableString.Invariant(
            $"{name}: {result.Differing} of {result.Total} pixels ({result.Share:P2}) differ, more than {PictureComparison.DifferingShare:P2}; the capture is {actualPath}, the difference {differencePath}"));
    }

    public void AssertAllMatched() => Assert.True(_failures.Count == 0, string.Join("\n", _failures));

    private static void Write(string path, byte[] rgb, int width, int height)
    {
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgb, width, height, WriteComponents.RedGreenBlue, stream);
    }
}
