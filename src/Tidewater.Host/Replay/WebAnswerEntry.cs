using Tidewater.Engine.Web;

namespace Tidewater.Host.Replay;

/// <summary>The answer web request number <paramref name="Work"/> (to <paramref name="Url"/>) got.</summary>
public sealed record WebAnswerEntry(long Work, string Url, WebAnswer Answer);
