namespace Tidewater.Host.Core;

/// <summary>
/// The native side that carries the publisher's SDK: the receiver of game events and device queries. With
/// none attached the SDK manager answers with neutral values (an empty id, events dropped).
/// </summary>
public interface ISdkActivity
{
    /// <summary>A game event text from the scripts (its wording is a contract between scripts and SDK).</summary>
    void doGameEvent(string eventStr);

    /// <summary>The device's id as the SDK knows it.</summary>
    string GetDeveceUUID();

    /// <summary>The notch height in pixels for a screen of this size.</summary>
    int GetNotchScreenHeight(int screenWidth, int screenHeight);
}
