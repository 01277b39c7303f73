namespace Tidewater.Engine.Web;

/// <summary>
/// Sits on every request's transfer. A tap can keep each answer (with the work number its result is posted
/// under) or hand back a kept answer instead of going to the network at all.
/// </summary>
public interface IWebTap
{
    /// <summary>The answer to give request <paramref name="work"/> without a transfer, or null to transfer as usual.</summary>
    WebAnswer? Answer(long work, WebRequest request);

    /// <summary>A real transfer of request <paramref name="work"/> ended with <paramref name="answer"/> (worker thread);
    /// null when its body was longer than <see cref="MaxKeptBody"/> and could not be kept.</summary>
    void Answered(long work, WebRequest request, WebAnswer? answer);

    /// <summary>The largest body the tap keeps; past it the transfer goes on as usual and the tap hears null.</summary>
    long MaxKeptBody { get; }
}
