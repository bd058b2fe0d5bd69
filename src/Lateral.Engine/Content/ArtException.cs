namespace Lateral.Engine;

/// <summary>An art file that cannot be loaded; the message names the file and the reason.</summary>
public sealed class ArtException : Exception
{
    public ArtException(string artPath, string reason, Exception? inner = null)
        : base($"art '{artPath}': {reason}", inner)
    {
        ArtPath = artPath;
        Reason = reason;
    }

    /// <summary>The path as it was asked for, relative to the content root.</summary>
    public string ArtPath { get; }
    public string Reason { get; }
}
