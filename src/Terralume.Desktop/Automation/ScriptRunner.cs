using System.Numerics;
using System.Text.Json;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Automation;

/// <summary>
/// Runs a JSON list of steps against the running app, one after another, each ending when done.
/// A step that times out or names nothing that exists ends the run with <see cref="FailureExitCode"/>.
/// </summary>
public sealed class ScriptRunner
{
    public const int FailureExitCode = 3;
    public const int BadScriptExitCode = 2;

    /// <summary>Step kinds by their key; later features add theirs.</summary>
    public static readonly Dictionary<string, Func<StepArgs, ScriptStep>> Kinds = new(StringComparer.Ordinal)
    {
        ["wait"] = a => new WaitStep(a.Seconds("wait")),
        ["until_scene"] = a => new UntilSceneStep(a.String("until_scene"), a.Seconds("timeout", 30)),
        ["until_log"] = a => new UntilLogStep(a.String("until_log"), a.Seconds("timeout", 30)),
        ["click"] = a => new ClickStep(a.String("click")),
        ["key"] = a => new KeyStep(ParseKey(a.String("key")), a.Seconds("hold", 0.1)),
        ["drag"] = a => ParseDrag(a),
        ["permission"] = a => a.String("permission") switch
        {
            "allow" => new PermissionStep(true),
            "deny" => new PermissionStep(false),
            var other => throw new FormatException($"permission: \"{other}\" is neither \"allow\" nor \"deny\""),
        },
        ["dialog"] = a => a.String("dialog") == "ok" ? new DialogStep() : throw new FormatException("dialog: only \"ok\" closes an alert"),
        ["load_scene"] = a => new LoadSceneStep(a.String("load_scene")),
        ["send"] = a => new SendStep(new StepArgs(a.Get("send"), "send").String("object"), new StepArgs(a.Get("send"), "send").String("message")),
        ["set_active"] = a => new SetActiveStep(new StepArgs(a.Get("set_active"), "set_active").String("object"),
            new StepArgs(a.Get("set_active"), "set_active").Bool("active")),
        ["screenshot"] = a => new ScreenshotStep(a.String("screenshot")),
        ["dump"] = a => new DumpStep(a.String("dump")),
        ["quit"] = _ => new QuitStep(),
    };

    /// <summary>
    /// Static field initialisers run before this body, so Kinds already exists when these calls add
    /// their entries to it.
    /// </summary>
    static ScriptRunner()
    {
        DeskSteps.Register();
        JoystickStep.Register();
    }

    readonly List<ScriptStep> _steps;
    readonly ScriptContext _ctx;
    /// <summary>
    /// -1 until the first Tick, so that no step begins in the constructor.
    /// </summary>
    int _index = -1;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IScriptHost host)
    {
        _steps = steps.ToList();
        _ctx = new ScriptContext(host);
    }

    public bool Finished { get; private set; }
    public string? Failure { get; private set; }
    /// <summary>
    /// Also 0 while the script is still running, so it means success only once Finished is true.
    /// </summary>
    public int ExitCode => Failure is null ? 0 : FailureExitCode;

    /// <summary>Parses a script file; a malformed one is a <see cref="FormatException"/> naming the step.</summary>
    public static List<ScriptStep> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("a script is a JSON list of steps");
        var steps = new List<ScriptStep>();
        int i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            i++;
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"step {i}: each step is a JSON object");
            var kind = e.EnumerateObject().Select(p => p.Name).FirstOrDefault(Kinds.ContainsKey)
                       ?? throw new FormatException($"step {i}: no known step in {e.GetRawText()}");
            var describe = $"step {i} ({kind})";
            ScriptStep step;
            // A value of the wrong JSON kind deep in a step (a string where an object is wanted) is a malformed script too.
            try { step = Kinds[kind](new StepArgs(e.Clone(), describe)); }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                throw new FormatException($"{describe}: {ex.Message}");
            }
            if (step.Describe.Length == 0) step.Describe = $"{describe} {e.GetRawText()}";
            steps.Add(step);
        }
        return steps;
    }

    /// <summary>Advances the script; called once per frame before the frame runs.</summary>
    public void Tick()
    {
        if (Finished) return;
        try
        {
            while (true)
            {
                if (_index < 0 || _index >= _steps.Count) { if (!Next()) return; continue; }
                if (!_steps[_index].Tick(_ctx)) return;
                _ctx.Log.Info($"script: done {_steps[_index].Describe}");
                if (!Next()) return;
                // A step that ends in the same frame lets the next one begin now, but input steps need their own frame.
                if (_steps[_index - 1] is ClickStep or DragStep or KeyStep) return;
            }
        }
        catch (ScriptFailure f)
        {
            Failure = f.Message;
            Finished = true;
            _ctx.Log.Error("script failed: " + f.Message);
        }
    }

    bool Next()
    {
        _index++;
        if (_index >= _steps.Count)
        {
            Finished = true;
            return false;
        }
        _steps[_index].Begin(_ctx);
        return true;
    }

    /// <summary>
    /// Case is ignored, so "escape" and "ESCAPE" are the same key; "back" is an extra name for
    /// Escape.
    /// </summary>
    static Key ParseKey(string name)
    {
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k)) return k;
        if (name.Equals("back", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        throw new FormatException($"key: unknown key \"{name}\" (known: {string.Join(", ", Enum.GetNames<Key>())})");
    }

    static ScriptStep ParseDrag(StepArgs a)
    {
        var d = new StepArgs(a.Get("drag"), "drag");
        var (bx, by) = a.Pair(a.Get("by"), "by");
        double seconds = a.Seconds("seconds", 0.3);
        if (d.Has("object")) return new DragStep(d.String("object"), default, new Vector2(bx, by), seconds);
        var (fx, fy) = d.Pair(d.Get("from"), "from");
        return new DragStep(null, new Vector2(fx, fy), new Vector2(bx, by), seconds);
    }
}
