namespace Tidewater.Engine.Web;

/// <summary>
/// Takes a response body on the transfer's worker thread as it arrives, instead of the request keeping it in
/// memory. Both calls come from one worker thread, in order; return an error text to end the request with
/// <see cref="WebRequestResult.DataProcessingError"/>. Error answers (status 400 and above) never reach it.
/// </summary>
public interface IWebBodyTarget
{
    /// <summary>
    /// The headers have arrived (<see cref="WebRequest.ResponseCode"/>, <see cref="WebRequest.GetResponseHeader"/>);
    /// null takes the body, an error text refuses it before a byte is read.
    /// </summary>
    string? Begin(WebRequest request);

    /// <summary>The next piece of the body; null to go on, an error text to stop the transfer.</summary>
    string? Write(ReadOnlySpan<byte> data);
}
