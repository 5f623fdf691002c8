using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Terralume.Desktop.Automation;

/// <summary>One step of an automation script. It begins once, then is ticked once per frame until it is done.</summary>
public abstract class ScriptStep
{
    public string Describe { get; set; } = "";

    public virtual void Begin(ScriptContext ctx) { }

    /// <summary>True when done. Throw <see cref="ScriptFailure"/> to end the run.</summary>
    public abstract bool Tick(ScriptContext ctx);
}

/// <summary>The host, plus what the run remembers between steps.</summary>
public sealed class ScriptContext(IScriptHost host)
{
    public IScriptHost Host { get; } = host;
    /// <summary>The script's own log lines.</summary>
    public ILogger Log { get; } = host.Runtime.Services.Logs.CreateLogger<ScriptRunner>();
    /// <summary>Log lines before this index have been consumed by an earlier wait.</summary>
    public int LogCursor { get; set; }
}

/// <summary>A step that timed out or named something that does not exist.</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>Reads a step's options, failing with a message that names the step.</summary>
public readonly struct StepArgs(JsonElement element, string describe)
{
    public JsonElement Element => element;

    public JsonElement Get(string name) =>
        element.TryGetProperty(name, out var v) ? v : throw new FormatException($"{describe}: missing \"{name}\"");

    public bool Has(string name) => element.TryGetProperty(name, out _);

    public string String(string name) => Get(name) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw new FormatException($"{describe}: \"{name}\" must be a string");

    /// <summary>The longest a step may wait or last: a script that waits longer is not one that ends.</summary>
    public const double MaxSeconds = 24 * 60 * 60;
    /// <summary>Positions, deflections, distances and temperatures all fit well inside this.</summary>
    public const double MaxMagnitude = 1e6;

    public double Number(string name, double? fallback = null)
    {
        if (!element.TryGetProperty(name, out var v))
            return fallback ?? throw new FormatException($"{describe}: missing \"{name}\"");
        return Finite(v, name);
    }

    /// <summary>A duration in seconds, from 0 to a day.</summary>
    public double Seconds(string name, double? fallback = null)
    {
        if (!element.TryGetProperty(name, out var v))
            return fallback ?? throw new FormatException($"{describe}: missing \"{name}\"");
        double seconds = v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? d : double.NaN;
        if (!(seconds is >= 0 and <= MaxSeconds))
            throw new FormatException($"{describe}: \"{name}\" must be seconds from 0 to {MaxSeconds:0} (a day)");
        return seconds;
    }

    public bool Bool(string name) => Get(name) is { ValueKind: JsonValueKind.True or JsonValueKind.False } v ? v.GetBoolean()
        : throw new FormatException($"{describe}: \"{name}\" must be true or false");

    public (float X, float Y) Pair(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new FormatException($"{describe}: \"{name}\" must be [x, y]");
        return ((float)Finite(v[0], name), (float)Finite(v[1], name));
    }

    double Finite(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var number) || !double.IsFinite(number) || Math.Abs(number) > MaxMagnitude)
            throw new FormatException($"{describe}: \"{name}\" must be a number from -{MaxMagnitude:0} to {MaxMagnitude:0}");
        return number;
    }
}
