using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Terralume.Desktop.Services;

/// <summary>
/// The build's settings: hosts and endpoints the app talks to. Later layers win:
/// appsettings.json beside the program, then the user's settings.json in the config folder, then
/// TERRALUME_Section__Key environment variables, then --Section:Key=value on the command line.
/// A settings file that cannot be parsed is skipped and named in <see cref="Problems"/>, so a typo
/// in a hand-edited file does not stop the app.
/// </summary>
public sealed class BuildSettings
{
    public const string ProgramFileName = "appsettings.json";
    public const string UserFileName = "settings.json";
    public const string EnvironmentPrefix = "TERRALUME_";
    public const string DefaultProbeUrl = "https://www.example.com/";
    public static readonly TimeSpan DefaultWebTimeout = TimeSpan.FromSeconds(20);
    public const double DefaultAnalyticsBudgetSeconds = 3;

    /// <summary>Geolocation:Url, the geolocation service's http or https base address ("" when unset or unusable).</summary>
    public string GeolocationUrl { get; init; } = "";
    /// <summary>Analytics:Url, the report endpoint with its query begun.</summary>
    public string AnalyticsUrl { get; init; } = "";
    /// <summary>A secret: <see cref="Describe"/> shows only whether it is set.</summary>
    public string AnalyticsKey { get; init; } = "";
    public string ConnectivityProbeUrl { get; init; } = DefaultProbeUrl;
    public string VideoPageUrl { get; init; } = "";
    /// <summary>Websites:&lt;region&gt; addresses, by region name (any letter case).</summary>
    public IReadOnlyDictionary<string, string> Websites { get; init; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    /// <summary>Analytics:BudgetSeconds, how long the start may wait for the usage reports, all pages together.</summary>
    public double AnalyticsBudgetSeconds { get; init; } = DefaultAnalyticsBudgetSeconds;
    /// <summary>Web:TimeoutSeconds, the limit for one web request.</summary>
    public TimeSpan WebTimeout { get; init; } = DefaultWebTimeout;
    /// <summary>Rendering:Style, "book" (ink outlines and cel shading, the default) or "plain" (smooth shading).</summary>
    public Rendering.RenderingStyle RenderingStyle { get; init; } = Rendering.RenderingStyle.Book;
    /// <summary>What was wrong while loading: skipped files, unusable values (never a value itself).</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    /// <summary>Loads every layer.</summary>
    /// <param name="args">Command-line arguments; only those of the form --Section:Key=value are read, the rest are left alone.</param>
    /// <param name="programFolder">Where appsettings.json is looked for; the program's folder when null.</param>
    /// <param name="userFile">The user's settings file; settings.json in <see cref="DataFolders.ResolveConfig()"/> when null.</param>
    public static BuildSettings Load(IEnumerable<string> args, string? programFolder = null, string? userFile = null)
    {
        var problems = new List<string>();
        var builder = new ConfigurationBuilder();
        AddJsonFile(builder, Path.Combine(programFolder ?? AppContext.BaseDirectory, ProgramFileName), problems);
        AddJsonFile(builder, userFile ?? Path.Combine(DataFolders.ResolveConfig(), UserFileName), problems);
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(args.Where(IsSettingArgument).ToArray());
        return From(builder.Build(), problems);
    }

    /// <summary>True for --Section:Key=value: the only arguments the configuration layer may see, so other options keep their meaning.</summary>
    public static bool IsSettingArgument(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return false;
        int equals = arg.IndexOf('=');
        return equals > 2 && arg.AsSpan(2, equals - 2).Contains(':');
    }

    /// <summary>Settings that are secrets: never shown, and better kept out of the command line.</summary>
    public static readonly IReadOnlyList<string> SecretKeys = ["Analytics:Key"];

    /// <summary>The secret settings given as --Section:Key=value, by name. Any user of the machine can read a
    /// running program's command line (/proc on Linux, the process list elsewhere).</summary>
    public static IReadOnlyList<string> SecretsOnCommandLine(IEnumerable<string> args) =>
        SecretKeys.Where(key => args.Any(a => IsSettingArgument(a) && a.AsSpan(2, a.IndexOf('=') - 2).Equals(key, StringComparison.OrdinalIgnoreCase))).ToList();

    /// <summary>The warning for a secret on the command line, naming the safer places for it.</summary>
    public static string SecretWarning(string key) =>
        $"{key} was given on the command line, where other users of this machine can read it; set it in the environment " +
        $"({EnvironmentPrefix}{key.Replace(":", "__")}) or in the user settings file ({UserFileName} in the config folder) instead";

    public static BuildSettings From(IConfiguration config) => From(config, []);

    static BuildSettings From(IConfiguration config, List<string> problems)
    {
        var websites = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var site in config.GetSection("Websites").GetChildren())
            if (site.Value is { } address) websites[site.Key] = address.Trim();

        var timeout = DefaultWebTimeout;
        if (config["Web:TimeoutSeconds"] is { } text)
        {
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is > 0 and <= 600)
                timeout = TimeSpan.FromSeconds(seconds);
            else
                problems.Add($"Web:TimeoutSeconds \"{text}\" is not a number of seconds from 0 to 600; using {DefaultWebTimeout.TotalSeconds} s");
        }

        var budget = DefaultAnalyticsBudgetSeconds;
        if (config["Analytics:BudgetSeconds"] is { } budgetText)
        {
            if (double.TryParse(budgetText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is > 0 and <= 60)
                budget = seconds;
            else
                problems.Add($"Analytics:BudgetSeconds \"{budgetText}\" is not a number of seconds from 0 to 60; using {DefaultAnalyticsBudgetSeconds} s");
        }

        var style = Rendering.RenderingStyle.Book;
        if (config["Rendering:Style"] is { } styleText)
        {
            if (Enum.TryParse<Rendering.RenderingStyle>(styleText.Trim(), ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !int.TryParse(styleText, out _))
                style = parsed;
            else
                problems.Add($"Rendering:Style \"{styleText}\" is neither book nor plain; using book");
        }

        return new BuildSettings
        {
            RenderingStyle = style,
            GeolocationUrl = GeolocationAddress(config, problems),
            // Settings files written before the rename still name it Analytics:Endpoint; the new name wins.
            AnalyticsUrl = Text(config, "Analytics:Url", Text(config, "Analytics:Endpoint", "")),
            AnalyticsKey = Text(config, "Analytics:Key", ""),
            ConnectivityProbeUrl = Text(config, "Connectivity:ProbeUrl", DefaultProbeUrl),
            VideoPageUrl = Text(config, "Video:PageUrl", ""),
            Websites = websites,
            AnalyticsBudgetSeconds = budget,
            WebTimeout = timeout,
            Problems = problems,
        };
    }

    /// <summary>One line for the log, with the key shown only as set or not.</summary>
    public string Describe()
    {
        var line = new StringBuilder("build settings:");
        void Add(string name, string value) => line.Append(' ').Append(name).Append("=\"").Append(value).Append('"');
        Add("Geolocation:Url", GeolocationUrl);
        Add("Analytics:Url", AnalyticsUrl);
        line.Append(" Analytics:Key=").Append(AnalyticsKey.Length > 0 ? "***" : "(not set)");
        line.Append(" Analytics:BudgetSeconds=").Append(AnalyticsBudgetSeconds.ToString(CultureInfo.InvariantCulture));
        Add("Connectivity:ProbeUrl", ConnectivityProbeUrl);
        Add("Video:PageUrl", VideoPageUrl);
        foreach (var (region, address) in Websites.OrderBy(w => w.Key, StringComparer.OrdinalIgnoreCase))
            Add("Websites:" + region, address);
        line.Append(" Web:TimeoutSeconds=").Append(WebTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        foreach (var problem in Problems) line.Append("; problem: ").Append(problem);
        return line.ToString();
    }

    static string Text(IConfiguration config, string key, string fallback) => config[key]?.Trim() ?? fallback;

    /// <summary>
    /// Geolocation:Url when it is an absolute http or https address without user name, query or fragment (the request
    /// path is appended to it); a settings file that still has only Geolocation:Host gets "http://" + that host.
    /// Anything else is a problem and leaves the country detection without a service.
    /// </summary>
    static string GeolocationAddress(IConfiguration config, List<string> problems)
    {
        var url = Text(config, "Geolocation:Url", "");
        if (url.Length == 0 && Text(config, "Geolocation:Host", "") is { Length: > 0 } host) url = "http://" + host;
        if (url.Length == 0) return "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.UserInfo.Length == 0
            && uri.Query.Length == 0 && uri.Fragment.Length == 0 && !url.Contains('?') && !url.Contains('#'))
            return url;
        problems.Add("Geolocation:Url is not an http or https address without query; the country is not looked up");
        return "";
    }

    // Each file is parsed on its own first, so a broken one can be left out while the others still count.
    static void AddJsonFile(ConfigurationBuilder builder, string path, List<string> problems)
    {
        byte[] content;
        try
        {
            if (!File.Exists(path)) return;
            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path} cannot be read ({e.Message}); skipped");
            return;
        }
        try
        {
            var file = new ConfigurationBuilder().AddJsonStream(new MemoryStream(content)).Build();
            builder.AddConfiguration(file);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException)
        {
            problems.Add($"{path} is not valid settings JSON ({e.Message}); skipped");
        }
    }
}
