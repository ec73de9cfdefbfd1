using System.Diagnostics.Metrics;
using Hordefall.Engine.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Logs;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using EngineLog = Hordefall.Engine.Core.Log;

namespace Hordefall.Engine.Telemetry;

/// <summary>
/// Usage events off the machine through OpenTelemetry: each event adds its value to the counter
/// "hordefall.usage.events" (tagged with the event's name) and becomes one log record carrying its
/// parameters. By default both go to the OTLP endpoint that the standard OTEL_EXPORTER_OTLP_*
/// variables name; tests pass their own exporters. Only the service's name and version describe
/// the sender: no device identifier, no host name.
/// </summary>
public sealed class OtlpEventSink : IEventSink, IDisposable
{
    public const string EndpointVariable = "OTEL_EXPORTER_OTLP_ENDPOINT";
    public const string MeterName = "Hordefall.Usage";
    public const string CounterName = "hordefall.usage.events";

    readonly Meter meter;
    readonly Counter<double> counter;
    readonly MeterProvider meterProvider;
    readonly ILoggerFactory loggerFactory;
    readonly ILogger logger;
    bool disposed;

    /// <param name="metrics">Adds the metric exporter; null for OTLP as the environment says.</param>
    /// <param name="logs">Adds the log exporter; null for OTLP as the environment says.</param>
    public OtlpEventSink(Action<MeterProviderBuilder>? metrics = null, Action<OpenTelemetryLoggerOptions>? logs = null)
    {
        var resource = ResourceBuilder.CreateEmpty().AddService("hordefall", serviceVersion: Platform.AppVersion, autoGenerateServiceInstanceId: false);
        meter = new Meter(MeterName, Platform.AppVersion);
        counter = meter.CreateCounter<double>(CounterName, description: "Usage events of the game, by event name");
        var mb = Sdk.CreateMeterProviderBuilder().SetResourceBuilder(resource).AddMeter(MeterName);
        if (metrics != null) metrics(mb);
        else mb.AddOtlpExporter((e, r) => e.TimeoutMilliseconds = ExportTimeoutMs);
        meterProvider = mb.Build();
        loggerFactory = LoggerFactory.Create(b => b.AddOpenTelemetry(o =>
        {
            o.SetResourceBuilder(resource);
            o.IncludeFormattedMessage = true;
            if (logs != null) logs(o);
            else o.AddOtlpExporter(e => e.TimeoutMilliseconds = ExportTimeoutMs);
        }));
        logger = loggerFactory.CreateLogger("Hordefall.Usage");
    }

    /// <summary>A sink that exports to the OTLP endpoint the standard OTEL_EXPORTER_OTLP_* variables name.</summary>
    public static OtlpEventSink ForEnvironment() => new(null, null);

    /// <summary>How long one export may take; an unreachable collector never holds the game up for longer at quit.</summary>
    public const int ExportTimeoutMs = 3000;

    /// <summary>
    /// The endpoint that the environment names, when it is an absolute http or https address; null
    /// when the variable is unset. A value that is no such address is reported once and gives null.
    /// </summary>
    public static Uri? EndpointFromEnvironment(Func<string, string?>? env = null)
    {
        var text = (env ?? Environment.GetEnvironmentVariable)(EndpointVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return uri;
        EngineLog.OnceFor("OtlpEventSink.Endpoint", Core.LogLevel.Warning, $"{EndpointVariable} is not an http or https address; usage data is not sent.");
        return null;
    }

    /// <summary>An address fit for a log line: scheme, host and port, never user information, path or query.</summary>
    public static string Describe(Uri endpoint) => endpoint.GetLeftPart(UriPartial.Authority).Replace(endpoint.UserInfo + "@", "", StringComparison.Ordinal);

    public void Record(string name, double? value, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (disposed) return;
        counter.Add(value ?? 1d, new KeyValuePair<string, object?>("event", name));
        var state = new List<KeyValuePair<string, object?>>(2 + (parameters?.Count ?? 0))
        {
            new("event", name),
            new("value", value),
        };
        if (parameters != null)
            foreach (var (k, v) in parameters) state.Add(new KeyValuePair<string, object?>("param." + k, v));
        logger.Log(Microsoft.Extensions.Logging.LogLevel.Information, new EventId(1, "UsageEvent"), state, null, static (s, _) => "usage event " + s[0].Value);
    }

    /// <summary>Sends the counters gathered so far (log records go out in batches, and all at the end).</summary>
    public void Flush()
    {
        if (!disposed) meterProvider.ForceFlush(ExportTimeoutMs);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            meterProvider.Shutdown(ExportTimeoutMs);
            meterProvider.Dispose();
            loggerFactory.Dispose();
            meter.Dispose();
        }
        catch (Exception e) { EngineLog.Warning($"Usage data could not be sent at the end: {e.GetType().Name}"); }
    }
}
