namespace Tidewater.Host.Replay;

/// <summary>A report of the background download worker; a finished download carries the file's bytes.</summary>
public sealed record WorkerReportEntry(long Work, int Part, string Key, string? Param, byte[]? Body);
