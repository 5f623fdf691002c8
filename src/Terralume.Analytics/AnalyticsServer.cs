using System.Data.Common;
using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Terralume.Analytics.Server;

/// <summary>
/// The analytics endpoint: the report GET (well-formed, signed, believable, stored once), and, when a password is set,
/// the publisher's dashboard and CSV export behind a cookie login. Requests are bounded in size and rate-limited per
/// client address; sign-ins are also held to the account's back-off, kept in the database with everything else the
/// instances must agree on.
/// </summary>
public static class AnalyticsServer
{
    public const string ReportPolicy = "reports";
    public const string LoginPolicy = "login";

    /// <summary>Builds the endpoint from the command line and the usual configuration sources, and opens its store.</summary>
    /// <exception cref="InvalidOperationException">A setting is missing or unusable.</exception>
    /// <exception cref="StoreUnavailableException">The database cannot be opened.</exception>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The framework's request lines carry the query, and with it the reports' addresses: they stay out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);   // one line per answer otherwise
        // The keys sit in the store, whose own access rights guard them; the framework's warning about that says nothing new.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        configure?.Invoke(builder);
        var options = AnalyticsOptions.From(builder.Configuration);
        if (options.Key.Length == 0)
            throw new InvalidOperationException("Analytics:Key is not set (environment variable Analytics__Key): reports cannot be checked without the key the app signs them with");
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new ReportChecks(options.Bounds));   // reads the page library now: a bad one stops the start
        builder.Services.AddSingleton<ReportCounts>();
        builder.Services.AddHostedService<CountsLogger>();
        builder.Services.AddHostedService<RollUpCompactor>();
        builder.Services.AddSingleton<TrustedDevice>();

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = 8 * 1024;   // a report's address, worst case escaped, fits well inside
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestBodySize = 8 * 1024;   // only the login form has a body
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 8;
            f.ValueLengthLimit = 1024;
            f.KeyLengthLimit = 64;
            f.MultipartBodyLengthLimit = 8 * 1024;
        });
        builder.Services.Configure<ForwardedHeadersOptions>(f =>
        {
            // Only the proxies named in the settings are believed: by default the framework trusts loopback, and no one is.
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            f.KnownProxies.Clear();
            f.KnownIPNetworks.Clear();
            f.ForwardLimit = null;
            foreach (var proxy in options.TrustedProxies)
                if (IPAddress.TryParse(proxy, out var address)) f.KnownProxies.Add(address);
                else f.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
        });

        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.AddPolicy(ReportPolicy, ctx => RateLimitPartition.GetTokenBucketLimiter(ClientKey(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.ReportBurst,
                TokensPerPeriod = options.ReportsPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            r.AddPolicy(LoginPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(ClientKey(ctx), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.LoginsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
        });

        builder.Services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(c =>
        {
            c.LoginPath = "/dashboard/login";
            c.Cookie.Name = "terralume.dashboard";
            c.Cookie.HttpOnly = true;
            c.Cookie.SameSite = SameSiteMode.Strict;
            c.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            c.ExpireTimeSpan = TimeSpan.FromHours(8);
            c.SlidingExpiration = true;
        });
        builder.Services.AddAuthorization();
        builder.Services.AddAntiforgery(a =>
        {
            a.Cookie.Name = "terralume.antiforgery";
            a.Cookie.SameSite = SameSiteMode.Strict;
            a.FormFieldName = "__token";
        });

        // Opened last, once every setting has been read: a store is not left open by a refusal to start.
        var store = ReportStores.Open(options);
        builder.Services.AddSingleton(store);
        // Session cookies and form tokens made by one instance are read by every other on the same store.
        builder.Services.AddDataProtection().SetApplicationName("terralume-analytics");
        builder.Services.Configure<KeyManagementOptions>(k => k.XmlRepository = store.Keys);

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseRouting();
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();

        app.MapGet(options.ReportPath, ReceiveAsync).RequireRateLimiting(ReportPolicy);
        if (options.DashboardEnabled)
        {
            DashboardRoutes.Map(app);
            if (options.PasswordGivenInClear)
                app.Logger.LogWarning("Dashboard:Password is given in clear: set Dashboard:PasswordHash to the output of --hash-password instead");
        }
        else app.Logger.LogWarning("Dashboard:Password is not set: the dashboard is off");
        return app;
    }

    /// <summary>
    /// The partition key of both rate limits. Connections without a remote address share the one
    /// "unknown" partition.
    /// </summary>
    static string ClientKey(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static async Task<IResult> ReceiveAsync(HttpContext ctx, IReportStore store, AnalyticsOptions options, ReportChecks checks, ReportCounts counts,
        TimeProvider clock, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Reports");
        var now = clock.GetUtcNow().UtcDateTime;
        var report = ReportReader.Parse(ctx.Request.Query, out var problem);
        if (report is null) return await RefuseAsync(RefusalReason.Malformed, problem, StatusCodes.Status400BadRequest);
        if (!ReportReader.IsSigned(report, options.Key)) return await RefuseAsync(RefusalReason.WrongHash, "wrong hash", StatusCodes.Status403Forbidden);
        if (checks.Refusal(report, now) is { } reason) return await RefuseAsync(reason, reason, StatusCodes.Status400BadRequest);

        // Checked over the address as sent; kept with its network part only, or without.
        var kept = report with { IP = options.StoreAddresses ? IpMask.Truncate(report.IP) : "" };
        AddOutcome outcome;
        try
        {
            outcome = await store.AddAsync(kept, now, ctx.RequestAborted);
        }
        catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException)
        {
            log.LogError("a report could not be stored: {Problem}", e.Message);
            return Results.Text("storage unavailable", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        switch (outcome)
        {
            case AddOutcome.Stored:
                counts.Stored();
                log.LogDebug("report stored");
                return Results.Text("stored");
            case AddOutcome.AlreadyStored:
                counts.AlreadyStored();
                log.LogDebug("report already stored");
                return Results.Text("already stored");
            default:
                return await RefuseAsync(RefusalReason.SignatureReused, RefusalReason.SignatureReused, StatusCodes.Status400BadRequest);
        }

        async Task<IResult> RefuseAsync(string why, string answer, int status)
        {
            counts.Refused(why);
            log.LogDebug("report refused: {Reason}", answer);
            try
            {
                await store.CountRefusalAsync(why, now, ctx.RequestAborted);
            }
            catch (Exception e) when (e is DbException or TimeoutException or OperationCanceledException)
            {
                log.LogWarning("a refusal could not be counted: {Problem}", e.Message);
            }
            return Results.Text(answer, statusCode: status);
        }
    }

    /// <summary>Compares digests of the two texts in constant time, so neither the length nor the first wrong letter shows.</summary>
    internal static bool SameSecret(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
