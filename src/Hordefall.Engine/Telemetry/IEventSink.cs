namespace Hordefall.Engine.Telemetry;

/// <summary>Somewhere usage events go: a name, an optional value to sum, optional parameters.</summary>
public interface IEventSink
{
    void Record(string name, double? value, IReadOnlyDictionary<string, object?>? parameters);
}
