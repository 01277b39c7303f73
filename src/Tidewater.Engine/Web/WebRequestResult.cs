namespace Tidewater.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: name resolution, refused or dropped connection, time-out, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>The answer arrived but is unusable (short body, not an image, file not writable).</summary>
    DataProcessingError,
}
