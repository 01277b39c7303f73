namespace Tidewater.Engine.Web;

/// <summary>Everything a finished transfer showed the game: status, headers, announced length, body and outcome.</summary>
public sealed record WebAnswer(
    int ResponseCode,
    IReadOnlyDictionary<string, string> Headers,
    long ContentLength,
    byte[] Body,
    WebRequestResult Result,
    string Error);
