using System.Globalization;
using Microsoft.AspNetCore.DataProtection;

namespace Terralume.Analytics.Server;

/// <summary>
/// A browser the owner has signed in from before carries a protected cookie naming the account; it is spared the
/// account's back-off, so guesses from elsewhere never lock the owner out. The cookie proves an earlier correct
/// sign-in, not the password: the password is still checked, and the per-address limit still holds.
/// </summary>
public sealed class TrustedDevice(IDataProtectionProvider protection, TimeProvider clock)
{
    public const string CookieName = "terralume.device";
    static readonly TimeSpan Lifetime = TimeSpan.FromDays(90);

    readonly IDataProtector _protector = protection.CreateProtector("Terralume.Analytics.TrustedDevice");

    public void Remember(HttpContext ctx, string account)
    {
        var now = clock.GetUtcNow();
        var value = _protector.Protect(account + "\n" + now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        ctx.Response.Cookies.Append(CookieName, value, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = ctx.Request.IsHttps,
            Path = "/dashboard",
            Expires = now + Lifetime,
        });
    }

    public bool IsTrusted(HttpContext ctx, string account)
    {
        if (!ctx.Request.Cookies.TryGetValue(CookieName, out var value) || string.IsNullOrEmpty(value)) return false;
        try
        {
            var parts = _protector.Unprotect(value).Split('\n');
            return parts.Length == 2 && parts[0] == account
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)
                && clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(issued) < Lifetime;
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
    }
}
