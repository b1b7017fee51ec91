namespace GeoDrops.App.ar.model;

/// <summary>A model file that is refused; the message says why, in words fit for a log line or the loading screen.</summary>
public sealed class ModelFormatException(string message) : Exception(message);
