namespace Tidewater.Fuzz;

/// <summary>One reader of outside bytes under the fuzzer. <see cref="Run"/> swallows the reader's documented
/// failure and lets everything else escape: an escaped exception is a finding.</summary>
internal interface IFuzzTarget
{
    /// <summary>The target's name on the command line and its corpus folder under Corpora/.</summary>
    string Name { get; }

    void Run(ReadOnlySpan<byte> data);
}
