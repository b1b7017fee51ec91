using System.Reflection;
using System.Text;
using GeoDrops.Server.Persistence;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Rules;

/// <summary>
/// The rules in the data folder (<c>rules/database.rules.json</c>, <c>rules/storage.rules</c>). A folder without
/// them gets the app's default rules on first start. A file that cannot be parsed is reported with its line and
/// column and replaced in memory by rules that deny everything, so a broken file never opens the data.
/// </summary>
internal static class RulesFiles
{
    public const string DatabaseFileName = "database.rules.json";
    public const string StorageFileName = "storage.rules";

    public static string DirectoryIn(string dataRoot) => Path.Combine(dataRoot, "rules");

    public static string DefaultText(string fileName)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("GeoDrops.Server.Rules.Defaults." + fileName)
            ?? throw new InvalidOperationException("The default rules " + fileName + " are missing from the build.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public static DatabaseRulesDocument LoadDatabase(string dataRoot, ILogger logger)
        => Load(dataRoot, DatabaseFileName, DatabaseRulesDocument.Parse, DatabaseRulesDocument.DenyAll, logger);

    public static StorageRulesDocument LoadStorage(string dataRoot, ILogger logger)
        => Load(dataRoot, StorageFileName, StorageRulesDocument.Parse, StorageRulesDocument.DenyAll, logger);

    /// <summary>Writes new rules text durably (a temporary file renamed over the old one).</summary>
    public static void Save(string dataRoot, string fileName, string text)
    {
        string directory = DirectoryIn(dataRoot);
        Directory.CreateDirectory(directory);
        string file = Path.Combine(directory, fileName);
        string temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
        DurableFiles.SyncDirectory(directory);
    }

    private static T Load<T>(string dataRoot, string fileName, Func<string, T> parse, T denyAll, ILogger logger)
    {
        string file = Path.Combine(DirectoryIn(dataRoot), fileName);
        string text;
        try
        {
            if (!File.Exists(file))
            {
                Save(dataRoot, fileName, DefaultText(fileName));
            }
            text = File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Rules file {File} cannot be read ({Reason}); everything but the admin credential is denied.", file, ex.Message);
            return denyAll;
        }
        try
        {
            return parse(text);
        }
        catch (RuleSyntaxException ex)
        {
            logger.LogError("Rules file {File} is refused: {Reason}; everything but the admin credential is denied until it is fixed.", file, ex.Message);
            return denyAll;
        }
    }
}
