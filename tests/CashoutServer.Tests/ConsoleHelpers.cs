using System.Net;
using System.Text.RegularExpressions;
using CashoutServer.Operator;

namespace CashoutServer.Tests;

/// <summary>Operator accounts, seeded reviews and a signed-in HTTP client for the console's tests.</summary>
public static partial class ConsoleHelpers
{
    public const string Password = "correct horse battery staple";

    public static async Task<OperatorAccounts> AccountsAsync(ServerFixture server) =>
        await OperatorAccounts.OpenAsync(server.Host.Reviews.Database, server.Clock.Now.ToUnixTimeMilliseconds());

    public static async Task AddOperatorAsync(ServerFixture server, string name, params string[] roles)
    {
        var accounts = await AccountsAsync(server);
        Assert.True(await accounts.AddAsync(name, Password, roles.Length > 0 ? roles : OperatorRoles.All, server.Clock.Now.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// Stores <paramref name="count"/> pending reviews one minute apart, each from its own device,
    /// item g0 ($5) except every fifth (g1, $10); returns their ids oldest first.
    /// </summary>
    public static async Task<List<string>> SeedAsync(ServerFixture server, int count, string prefix = "dev")
    {
        var ids = new List<string>();
        for (int i = 0; i < count; i++)
        {
            bool big = i % 5 == 4;
            var request = new ReviewRequest("mergering", "com.example.mergering", $"{prefix}-{i:D3}", big ? 1020 : 520, $"payee{i}@example.com",
                $"player{i}@example.com", big ? "g1" : "g0", big ? 1000 : 500, "1",
                [new("FX_SDK_cash_amount-1", big ? "1020" : "520"), new("FX_SDK_get_cash_number-1", "40"), new("FX_SDK_level_up-1", "24"), new("FX_SDK_active_day-1", "3")]);
            var (outcome, id, _) = await server.Host.Reviews.SubmitAsync(request, server.Clock.Now, 5);
            Assert.Equal(SubmitOutcome.Stored, outcome);
            ids.Add(id!);
            server.Clock.Now += TimeSpan.FromMinutes(1);
        }
        return ids;
    }

    /// <summary>A client with its own cookies that has signed in through the sign-in form.</summary>
    public static async Task<(HttpClient Client, HttpStatusCode Status, string Body, CookieContainer Cookies)> SignInAsync(ServerFixture server, string name, string password = Password)
    {
        var cookies = new CookieContainer();
        var client = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(server.Host.BaseUrl) };
        var (status, body) = await PostFormAsync(client, "/operator/sign-in", new() { ["name"] = name, ["password"] = password });
        return (client, status, body, cookies);
    }

    /// <summary>Posts a form the way the page does: with the antiforgery token of a fresh GET of the page.</summary>
    public static async Task<(HttpStatusCode Status, string Body)> PostFormAsync(HttpClient client, string path, Dictionary<string, string> fields, string? tokenFrom = null)
    {
        string page = await client.GetStringAsync(tokenFrom ?? path.Split('?')[0]);
        fields["__RequestVerificationToken"] = FormToken().Match(page).Groups[1].Value;
        using var response = await client.PostAsync(path, new FormUrlEncodedContent(fields));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}
