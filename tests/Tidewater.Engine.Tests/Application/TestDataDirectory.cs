/*
 * Gives a test its own directory, named with a new GUID so that runs cannot collide, and helpers
 * to build paths in it and list its files.
 */
namespace Tidewater.Engine.Tests.Application;

/// <summary>A fresh data directory under the temp folder, deleted on dispose.</summary>
internal sealed class TestDataDirectory : IDisposable
{
    public TestDataDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tidewater-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// GetFiles promises no order, so names are sorted ordinally to compare the same on every
    /// system.
    /// </summary>
    public string[] FileNames() =>
        [.. Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)!).Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        // A file still in use leaves the directory behind instead of failing a test that has
        // already passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
