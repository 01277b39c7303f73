namespace Tidewater.Host.Tests.Resources;

/// <summary>
/// How <see cref="UpdateTestServer"/> sends one path's GET bodies: in pieces of <paramref name="PieceBytes"/>, each
/// followed by the pause <paramref name="PauseAfter"/> gives for (the path's request number from 1, the piece's
/// index from 0). A client that closes the connection during a pause ends the body there.
/// </summary>
internal sealed record BodyPace(int PieceBytes, Func<int, int, TimeSpan> PauseAfter);
