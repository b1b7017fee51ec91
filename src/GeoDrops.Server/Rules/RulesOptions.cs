namespace GeoDrops.Server.Rules;

/// <summary>Whether the database and file store enforce their rules, and the per-account write limits.</summary>
public sealed class RulesOptions
{
    /// <summary>
    /// Off: every request that passes the access token may read and write everything, as on a machine whose only user
    /// is its owner. The rules files are still kept in the data folder.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Database writes one signed-in account may make a minute; beyond it they are answered 429.</summary>
    public int WritesPerMinutePerUser { get; set; } = 600;

    /// <summary>Files one signed-in account may upload an hour; beyond it uploads are answered 429.</summary>
    public int UploadsPerHourPerUser { get; set; } = 200;

    /// <summary>
    /// How many different accounts must report a drop before it is hidden from everyone but its writer and the
    /// moderators until a moderator reviews it; 0 leaves every drop shown until a moderator acts.
    /// </summary>
    public int HideAfterReports { get; set; } = 1;

    /// <summary>Open reports one signed-in account may have at a time; beyond it a report is answered 429. 0: no cap.</summary>
    public int OpenReportsPerUser { get; set; } = 20;
}
