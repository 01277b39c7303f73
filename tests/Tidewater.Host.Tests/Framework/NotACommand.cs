/*
 * Counts constructions in a static field, so the count spans the whole process.
 */
namespace Tidewater.Host.Tests.Framework;

public sealed class NotACommand
{
    public static int Made;

    public NotACommand() => Made++;
}
