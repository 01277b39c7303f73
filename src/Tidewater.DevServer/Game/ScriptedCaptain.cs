namespace Tidewater.DevServer.Game;

/// <summary>
/// A captain the server plays: it chats in the world channel in its language every <see cref="Every"/> (first at
/// <see cref="Offset"/> past each period) and sails a closed route of named anchorages at <see cref="Speed"/>
/// cells a second, lying at each for <see cref="Dwell"/>.
/// </summary>
public sealed record ScriptedCaptain(
    string Name, string Ship, string Language, TimeSpan Every, TimeSpan Offset, double Speed, TimeSpan Dwell,
    IReadOnlyList<(string Place, int X, int Y)> Route);
