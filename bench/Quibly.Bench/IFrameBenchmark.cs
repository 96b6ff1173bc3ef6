namespace Quibly.Bench;

/// <summary>
/// A benchmark measured per frame. The runner finds every non-abstract class implementing this
/// (with a parameterless constructor), calls Setup once, Frame many times, then Teardown.
/// </summary>
public interface IFrameBenchmark
{
    /// <summary>Short identifier printed in the results and matched by the command-line filter.</summary>
    string Name { get; }
    void Setup();
    void Frame();
    void Teardown();
}

/// <summary>A benchmark that adds its own figures (comparisons, counts) to its result line.</summary>
public interface IBenchmarkExtras
{
    void WriteExtras(System.Text.Json.Utf8JsonWriter json);
}
