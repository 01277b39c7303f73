namespace Tidewater.Fuzz;

/// <summary>A target's own check failed: the reader accepted the input but gave a wrong or inconsistent
/// result (chunked and whole reads differ, a round trip changed the value, a range lies outside the file).</summary>
internal sealed class FuzzCheckException(string message) : Exception(message)
{
    public static void That(bool condition, string message)
    {
        if (!condition)
            throw new FuzzCheckException(message);
    }
}
