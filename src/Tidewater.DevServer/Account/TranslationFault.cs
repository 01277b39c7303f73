namespace Tidewater.DevServer.Account;

/// <summary>How the translation stand-ins misbehave on purpose, for tests of the client's failure handling.</summary>
public enum TranslationFault
{
    None,
    /// <summary>Every translation answers HTTP 500.</summary>
    ServerError,
    /// <summary>Every translation answers 200 with a body that is not JSON.</summary>
    Malformed,
    /// <summary>Every translation request is held open without an answer until the client gives up.</summary>
    Stall,
}
