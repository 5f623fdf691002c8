/*
 * Builds the web application that takes in signed usage reports and, when a dashboard password is
 * set, shows them to the publisher. Create reads the options, sets limits, cookies and services,
 * then orders the middleware and maps the routes. A report passes through ReceiveAsync, which
 * parses it, checks its signature and hands it to the store. The dashboard handlers read the same
 * store, and their HTML answers go out through Html, which adds the protective headers. The
 * options and the store are singletons shared by the requests.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Terralume.Analytics.Server;

/// <summary>
/// The analytics endpoint: the report GET (checked, signed, stored once), and, when a password is set, the
/// publisher's dashboard and CSV export behind a cookie login. Requests are bounded in size and rate-limited per
/// client address.
/// </summary>
public static class AnalyticsServer
{
    public const string ReportPolicy = "reports";
    public const string LoginPolicy = "login";

    /// <summary>Builds the endpoint from the command line and the usual configuration sources.</summary>
    /// <exception cref="InvalidOperationException">Analytics:Key is not set.</exception>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The framework's request lines carry the query, and with it the reports' addresses: they stay out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        // Runs before the options are read, so configuration that the caller adds here still
        // counts, including the key checked below.
        configure?.Invoke(builder);
        var options = AnalyticsOptions.From(builder.Configuration);
        if (options.Key.Length == 0)
            throw new InvalidOperationException("Analytics:Key is not set (environment variable Analytics__Key): reports cannot be checked without the key the app signs them with");
        builder.Services.AddSingleton(options);
        // The factory runs when the store is first asked for, not here, so a bad database path
        // shows up then. The container created the store, so it also disposes it with the
        // application.
        builder.Services.AddSingleton<IReportStore>(_ => SqliteReportStore.Open(options.DatabasePath));

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = 8 * 1024;   // a report's address, worst case escaped, fits well inside
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestBodySize = 8 * 1024;   // only the login form has a body
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            // The login form sends three fields, the token, the user and the password, so these
            // limits leave room to spare.
            f.ValueCountLimit = 8;
            f.ValueLengthLimit = 1024;
            f.KeyLengthLimit = 64;
            f.MultipartBodyLengthLimit = 8 * 1024;
        });

        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each client address has its own bucket. With the default options a client that has
            // been idle may send 100 reports at once and then 20 a second. With no queue, a report
            // over the limit is answered 429 at once instead of waiting.
            r.AddPolicy(ReportPolicy, ctx => RateLimitPartition.GetTokenBucketLimiter(ClientKey(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.ReportBurst,
                TokensPerPeriod = options.ReportsPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            // Counts sign-in posts per address in windows of one minute. The limiter runs before
            // the handler, so a successful sign-in or a refused token uses up a permit too.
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
            // The cookie is marked Secure when the sign-in came over HTTPS, so signing in over
            // plain HTTP, as on a local machine, still works.
            c.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            c.ExpireTimeSpan = TimeSpan.FromHours(8);
            // A session in use is renewed on the way, so the eight hours run out only after a lack
            // of activity.
            c.SlidingExpiration = true;
        });
        builder.Services.AddAuthorization();
        builder.Services.AddAntiforgery(a =>
        {
            a.Cookie.Name = "terralume.antiforgery";
            a.Cookie.SameSite = SameSiteMode.Strict;
            a.FormFieldName = "__token";
        });

        // The order matters. Routing comes first because the rate limits hang on the chosen
        // endpoint, the limiter then turns away excess requests before any further work, and
        // authentication must set the user before authorization judges it.
        var app = builder.Build();
        app.UseRouting();
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();

        app.MapGet(options.ReportPath, ReceiveAsync).RequireRateLimiting(ReportPolicy);
        // Without a password the dashboard routes are not mapped at all, so no sign-in against an
        // empty password can happen.
        if (options.DashboardEnabled) MapDashboard(app);
        else app.Logger.LogWarning("Dashboard:Password is not set: the dashboard is off");
        return app;
    }

    /// <summary>
    /// The partition key of both rate limits. Connections without a remote address share the one
    /// "unknown" partition.
    /// </summary>
    static string ClientKey(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Goes from the cheapest check to the dearest: a malformed report gets 400, a wrong signature
    /// 403, and only a report that passes both reaches the database.
    /// </summary>
    static async Task<IResult> ReceiveAsync(HttpContext ctx, IReportStore store, AnalyticsOptions options, ILoggerFactory logs)
    {
        var report = ReportReader.Parse(ctx.Request.Query, out var problem);
        if (report is null)
        {
            logs.CreateLogger("Reports").LogInformation("report refused as malformed: {Problem}", problem);
            return Results.Text(problem, statusCode: StatusCodes.Status400BadRequest);
        }
        if (!ReportReader.IsSigned(report, options.Key))
        {
            logs.CreateLogger("Reports").LogInformation("report refused: its hash does not match");
            return Results.Text("wrong hash", statusCode: StatusCodes.Status403Forbidden);
        }
        // A repeated report is answered 200 as well, so a client that missed the first answer can
        // send it again without being counted twice. Only the text tells the two cases apart.
        bool stored = await store.AddAsync(report, ctx.RequestAborted);
        return Results.Text(stored ? "stored" : "already stored");
    }

    /// <summary>
    /// The pages that show data require a signed-in user; the cookie scheme sends anyone else to
    /// the login page. Login and logout stay open, but their posts must carry a valid antiforgery
    /// token.
    /// </summary>
    static void MapDashboard(WebApplication app)
    {
        var dashboard = app.MapGroup("/dashboard");
        dashboard.MapGet("/", async (HttpContext ctx, IReportStore store, IAntiforgery af) =>
        {
            var summary = await store.SummaryAsync(50, ctx.RequestAborted);
            return Html(ctx, DashboardPage.Render(summary, af.GetAndStoreTokens(ctx), ctx.User.Identity?.Name ?? ""));
        }).RequireAuthorization();

        dashboard.MapGet("/export.csv", async (HttpContext ctx, IReportStore store) =>
        {
            // The headers must be set before the first byte of the body. The rows are then written
            // as the store yields them, without building the whole file in memory.
            ctx.Response.ContentType = "text/csv; charset=utf-8";
            ctx.Response.Headers.ContentDisposition = "attachment; filename=\"terralume-reports.csv\"";
            ctx.Response.Headers.CacheControl = "no-store";
            await CsvExport.WriteAsync(ctx.Response.Body, store.AllAsync(ctx.RequestAborted), ctx.RequestAborted);
        }).RequireAuthorization();

        dashboard.MapGet("/login", (HttpContext ctx, IAntiforgery af) => Html(ctx, DashboardPage.Login(af.GetAndStoreTokens(ctx), failed: false)));

        dashboard.MapPost("/login", async (HttpContext ctx, IAntiforgery af, AnalyticsOptions options) =>
        {
            // The token is checked by hand here, so that a bad one gives a plain 400; the
            // endpoint's built-in check is therefore switched off below.
            if (await Refused(ctx, af)) return Results.BadRequest();
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            bool userOk = SameSecret(form["user"].ToString(), options.DashboardUser);
            bool passwordOk = SameSecret(form["password"].ToString(), options.DashboardPassword);
            // Both comparisons have already run, and & does not short-circuit, so neither the
            // answer nor its timing tells which of the two was wrong.
            if (!(userOk & passwordOk))
            {
                // Html sets no status of its own, so the 401 set here stays on the page that it
                // returns.
                ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Html(ctx, DashboardPage.Login(af.GetAndStoreTokens(ctx), failed: true));
            }
            // Naming the authentication type is what makes the identity count as authenticated.
            // The name comes from the options, not from the form.
            var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, options.DashboardUser)], CookieAuthenticationDefaults.AuthenticationScheme);
            await ctx.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
            return Results.Redirect("/dashboard/");   // never a return address from the request: no open redirect
        }).RequireRateLimiting(LoginPolicy).DisableAntiforgery();

        dashboard.MapPost("/logout", async (HttpContext ctx, IAntiforgery af) =>
        {
            if (await Refused(ctx, af)) return Results.BadRequest();
            await ctx.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            return Results.Redirect("/dashboard/login");
        }).DisableAntiforgery();
    }

    /// <summary>True when the form's antiforgery token is missing or wrong.</summary>
    static async Task<bool> Refused(HttpContext ctx, IAntiforgery af)
    {
        try
        {
            await af.ValidateRequestAsync(ctx);
            return false;
        }
        catch (AntiforgeryValidationException)
        {
            return true;
        }
    }

    /// <summary>Compares digests of the two texts in constant time, so neither the length nor the first wrong letter shows.</summary>
    static bool SameSecret(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>
    /// The policy blocks scripts and outside content. Inline styles must stay allowed because the
    /// pages carry their style sheet in the head, and form-action must allow this site for login
    /// and logout.
    /// </summary>
    static IResult Html(HttpContext ctx, string html)
    {
        var headers = ctx.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        return Results.Content(html, "text/html; charset=utf-8");
    }
}
