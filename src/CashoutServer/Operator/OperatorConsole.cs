using System.Net;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CashoutServer.Operator;

/// <summary>
/// The operator console wired into the server: Razor Pages under /operator, cookie sessions
/// protected by Data Protection keys kept in the database, antiforgery on every form, the
/// allowed-hosts rule and "nosniff" on every answer. The console's look (one style sheet, one
/// small script for keyboard shortcuts) is served by the server itself.
/// </summary>
public static class OperatorConsole
{
    public const string Scheme = "operator";
    public const string SessionClaim = "session";
    public const string CookieName = "cashout_operator";
    public const string Path = "/operator";

    public static void AddServices(IServiceCollection services, ConsoleContext context)
    {
        services.AddSingleton(context);
        services.AddRazorPages(o =>
        {
            o.RootDirectory = "/Operator/Pages";
            o.Conventions.AuthorizeFolder("/");
            o.Conventions.AllowAnonymousToPage("/SignIn");
            o.Conventions.AuthorizePage("/Accounts", OperatorRoles.Admin);
        }).AddApplicationPart(typeof(OperatorConsole).Assembly);
        services.AddDataProtection().SetApplicationName("MergeRingCashoutServer");
        // The key ring sits in the reviews database, as well guarded as the payout accounts beside it;
        // the warning that it is stored unencrypted would only repeat that on every new key.
        services.AddLogging(b => b.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error));
        services.AddSingleton<Microsoft.Extensions.Options.IConfigureOptions<KeyManagementOptions>>(_ =>
            new Microsoft.Extensions.Options.ConfigureOptions<KeyManagementOptions>(o => o.XmlRepository = new DatabaseKeyRepository(context.Reviews.Database)));
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "cashout_operator_form";
            o.Cookie.Path = Path;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        services.AddAuthentication(Scheme).AddCookie(Scheme, o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.Path = Path;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            // Secure whenever the request came over https, as the forwarded headers tell behind a proxy.
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = context.Console.SessionIdle;
            o.SlidingExpiration = true;
            o.TimeProvider = context.Clock;
            o.LoginPath = Path + "/sign-in";
            o.LogoutPath = Path + "/sign-out";
            o.AccessDeniedPath = Path + "/denied";
            o.ReturnUrlParameter = "back";
            o.Events.OnValidatePrincipal = ValidateSession;
        });
        services.AddAuthorization(o => o.AddPolicy(OperatorRoles.Admin, p => p.RequireRole(OperatorRoles.Admin)));
    }

    /// <summary>The session behind the cookie must still be open in the database: logout, idling out and removing the account end it for good.</summary>
    private static async Task ValidateSession(CookieValidatePrincipalContext cookie)
    {
        var context = cookie.HttpContext.RequestServices.GetRequiredService<ConsoleContext>();
        string? session = cookie.Principal?.FindFirstValue(SessionClaim);
        long idle = (long)context.Console.SessionIdle.TotalMilliseconds;
        var account = session is null ? null
            : await context.Accounts.ResumeSessionAsync(session, context.NowMs, idle, Math.Min(60_000, idle / 10));
        if (account is null)
        {
            cookie.RejectPrincipal();
            await cookie.HttpContext.SignOutAsync(Scheme);
            return;
        }
        cookie.ReplacePrincipal(Principal(account, session!));
    }

    public static ClaimsPrincipal Principal(OperatorAccount account, string session)
    {
        var claims = new List<Claim> { new(ClaimTypes.Name, account.Name), new(SessionClaim, session) };
        claims.AddRange(account.Roles.Select(r => new Claim(ClaimTypes.Role, r)));
        return new ClaimsPrincipal(new ClaimsIdentity(claims, Scheme));
    }

    /// <summary>Every answer says "nosniff": a browser never reads a JSON or text answer as a page or a script.</summary>
    public static void UseNoSniff(WebApplication app) => app.Use((http, next) =>
    {
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return next(http);
    });

    /// <summary>
    /// For the operator's paths only: the console's answer headers, the allowed-hosts rule, then
    /// sign-in and page rights. A game's request never carries the console's cookie (its path is
    /// /operator), so it skips all of that.
    /// </summary>
    public static void Use(WebApplication app, ConsoleContext context, bool serveConsole, IReadOnlyList<string> allowedHosts)
    {
        if (!serveConsole) return;
        IApplicationBuilder pipeline = app;
        var console = pipeline.New();
        console.Use(async (http, next) =>
        {
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; script-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            // Not "no-referrer": with it a browser sends "Origin: null" on form posts.
            http.Response.Headers["Referrer-Policy"] = "same-origin";
            // Pages with forms set their own (antiforgery insists on it); everything else of the operator's is never cached either.
            http.Response.OnStarting(() =>
            {
                if (!http.Response.Headers.ContainsKey("Cache-Control")) http.Response.Headers.CacheControl = "no-store";
                return Task.CompletedTask;
            });
            if (!HostAllowed(http.Request.Host.Host, allowedHosts))
            {
                context.Refusals.Refused("foreign host", $"Refused an operator request for the host {LogSafe.Clean(http.Request.Host.Host)[..Math.Min(100, http.Request.Host.Host.Length)]}: not an allowed host");
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync("This host name is not served here.");
                return;
            }
            await next();
        });
        console.UseAuthentication();
        console.UseAuthorization();
        // UseAuthentication and UseAuthorization note on their builder that they are in place.
        // Noted on the branch alone, the host would put its own ahead of the whole pipeline,
        // before the forwarded headers, and the sign-in redirect would lose the proxy's scheme
        // and host: the notes go on the main pipeline too.
        foreach (var (key, value) in console.Properties.ToList()) pipeline.Properties.TryAdd(key, value);
        pipeline.Use(main =>
        {
            console.Run(main);
            var operatorPaths = console.Build();
            return http => http.Request.Path.StartsWithSegments(Path) ? operatorPaths(http) : main(http);
        });
    }

    public static void Map(WebApplication app)
    {
        app.MapRazorPages();
        app.MapGet(Path + "/console.css", (HttpContext http) => Asset(http, "console.css", "text/css; charset=utf-8"));
        app.MapGet(Path + "/console.js", (HttpContext http) => Asset(http, "console.js", "text/javascript; charset=utf-8"));
    }

    /// <summary>
    /// The hosts the operator addresses answer to: the setting, or the loopback names when every
    /// listening address is loopback and no proxy passes requests on, or any host (an empty list)
    /// otherwise: then an operator token is required anyway, which a rebinding page does not have.
    /// </summary>
    public static IReadOnlyList<string> AllowedHosts(OperatorConsoleOptions settings, string urls, bool behindProxy)
    {
        if (settings.AllowedHosts is { Count: > 0 } given) return given.Contains("*") ? [] : given;
        if (behindProxy) return [];
        bool loopbackOnly = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).All(u =>
            Uri.TryCreate(u, UriKind.Absolute, out var uri) && (uri.Host == "localhost" || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip))));
        return loopbackOnly ? ["localhost", "127.0.0.1", "[::1]"] : [];
    }

    public static bool HostAllowed(string host, IReadOnlyList<string> allowed)
    {
        if (allowed.Count == 0) return true;
        foreach (string pattern in allowed)
        {
            if (pattern.StartsWith("*.", StringComparison.Ordinal) ? host.EndsWith(pattern[1..], StringComparison.OrdinalIgnoreCase)
                : string.Equals(host, pattern, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private static async Task Asset(HttpContext http, string name, string type)
    {
        await using var stream = typeof(OperatorConsole).Assembly.GetManifestResourceStream("CashoutServer.Operator." + name)!;
        http.Response.ContentType = type;
        http.Response.Headers.CacheControl = "no-cache";
        await stream.CopyToAsync(http.Response.Body);
    }
}
