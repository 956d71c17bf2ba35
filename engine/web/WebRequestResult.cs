namespace Vorn.Engine.Web;

/// <summary>Outcome of a web request.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>The response arrived with a status below 400 (or the file was read).</summary>
    Success,

    /// <summary>No usable answer: refused, name not found, time-out, aborted, connection lost.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more; the body it sent was still received.</summary>
    ProtocolError,

    /// <summary>The body arrived but the download handler could not use it (bad data, disk full).</summary>
    DataProcessingError,
}
