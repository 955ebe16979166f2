namespace Ostrel.Bench;

/// <summary>A headless benchmark that prints its figures; found by name from the command line.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line (e.g. "frame", "physics").</summary>
    string Name { get; }
    void Run(TextWriter output);
}
