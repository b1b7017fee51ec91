namespace GeoDrops.Desktop.backend;

/// <summary>What this process is to the embedded back end on its port.</summary>
public enum BackEndRole
{
    /// <summary>Not yet known: looking for a back end, or starting one.</summary>
    Starting,

    /// <summary>This process runs the back end; it ends with the process.</summary>
    Own,

    /// <summary>Another process (another window, or `serve`) runs it; this one watches that it keeps answering.</summary>
    Shared,

    /// <summary>The shared back end stopped answering; this process is starting its own on the same port and folder.</summary>
    TakingOver,

    /// <summary>Stopped with the process.</summary>
    Stopped,
}
