using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Terralume.Analytics.Server;

/// <summary>The publisher's pages: the dashboard over a range of days, its CSV export, and the sign-in and sign-out forms.</summary>
static class DashboardRoutes
{
    public static void Map(WebApplication app)
    {
        var dashboard = app.MapGroup("/dashboard");
        dashboard.MapGet("/", async (HttpContext ctx, IReportStore store, IAntiforgery af, string? from, string? to) =>
        {
            var range = DayRange.Parse(from, to);
            var summary = await store.SummaryAsync(range, 50, ctx.RequestAborted);
            return Html(ctx, DashboardPage.Render(summary, range, af.GetAndStoreTokens(ctx), ctx.User.Identity?.Name ?? ""));
        }).RequireAuthorization();

        dashboard.MapGet("/export.csv", async (HttpContext ctx, IReportStore store, string? from, string? to) =>
        {
            var range = DayRange.Parse(from, to);
            ctx.Response.ContentType = "text/csv; charset=utf-8";
            ctx.Response.Headers.ContentDisposition = range.IsAll ? "attachment; filename=\"terralume-reports.csv\""
                : $"attachment; filename=\"terralume-reports-{range.From}-{range.To}.csv\"";
            ctx.Response.Headers.CacheControl = "no-store";
            await CsvExport.WriteAsync(ctx.Response.Body, store.ReportsAsync(range, ctx.RequestAborted), ctx.RequestAborted);
        }).RequireAuthorization();

        dashboard.MapGet("/login", (HttpContext ctx, IAntiforgery af) => Html(ctx, DashboardPage.Login(af.GetAndStoreTokens(ctx), null)));

        dashboard.MapPost("/login", SignInAsync).RequireRateLimiting(AnalyticsServer.LoginPolicy).DisableAntiforgery();

        dashboard.MapPost("/logout", async (HttpContext ctx, IAntiforgery af) =>
        {
            if (await Refused(ctx, af)) return Results.BadRequest();
            await ctx.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            return Results.Redirect("/dashboard/login");
        }).DisableAntiforgery();
    }

    /// <summary>
    /// One sign-in try. Unless the browser signed in correctly before, it takes one of the account's tries first (kept
    /// in the store, so the back-off holds whichever instance and address the guesses come through); the password's slow
    /// hash is checked only with a try in hand, and for every user name typed, so a wrong name answers like a wrong password.
    /// </summary>
    static async Task<IResult> SignInAsync(HttpContext ctx, IAntiforgery af, AnalyticsOptions options, IReportStore store, TrustedDevice devices,
        TimeProvider clock)
    {
        if (await Refused(ctx, af)) return Results.BadRequest();
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string account = options.DashboardUser;
        if (!devices.IsTrusted(ctx, account))
        {
            var slot = await store.TakeLoginSlotAsync(account, clock.GetUtcNow().UtcDateTime, options.FreeLoginFailures, options.MaxLoginDelaySeconds,
                ctx.RequestAborted);
            if (!slot.Granted)
            {
                int seconds = Math.Max(1, (int)Math.Ceiling(slot.Wait.TotalSeconds));
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return Html(ctx, DashboardPage.Login(af.GetAndStoreTokens(ctx), $"Too many failed sign-ins: try again in {seconds} s."));
            }
        }
        bool userOk = AnalyticsServer.SameSecret(form["user"].ToString(), account);
        bool passwordOk = PasswordHash.Verify(form["password"].ToString(), options.DashboardPasswordHash);
        if (!(userOk & passwordOk))
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return Html(ctx, DashboardPage.Login(af.GetAndStoreTokens(ctx), "Wrong user or password."));
        }
        await store.ResetLoginAsync(account, ctx.RequestAborted);
        devices.Remember(ctx, account);
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, account)], CookieAuthenticationDefaults.AuthenticationScheme);
        await ctx.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        return Results.Redirect("/dashboard/");   // never a return address from the request: no open redirect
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

    static IResult Html(HttpContext ctx, string html)
    {
        var headers = ctx.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        return Results.Content(html, "text/html; charset=utf-8", null, ctx.Response.StatusCode);
    }
}
