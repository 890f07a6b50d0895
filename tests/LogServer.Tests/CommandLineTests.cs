namespace LogServer.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("http://0.0.0.0:5090")]
    [InlineData("http://*:5090")]
    [InlineData("http://+:5090")]
    [InlineData("http://192.168.1.20:5090")]
    [InlineData("http://[::]:5090")]
    [InlineData("http://logs.example.com:5090")]
    [InlineData("http://127.0.0.1:5090;http://0.0.0.0:5091")]
    public void Listening_beyond_this_machine_without_an_operator_token_is_refused(string urls)
    {
        var (options, error) = LogServerCommandLine.Parse(["--urls", urls], _ => null);

        Assert.Null(options);
        Assert.Contains("without an operator token", error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5090")]
    [InlineData("http://localhost:5090")]
    [InlineData("http://[::1]:5090")]
    [InlineData("http://127.0.0.1:5090;http://[::1]:5090")]
    public void Loopback_addresses_need_no_token(string urls)
    {
        var (options, error) = LogServerCommandLine.Parse(["--urls", urls], _ => null);

        Assert.Null(error);
        Assert.Equal(urls, options!.Urls);
    }

    [Fact]
    public void Every_setting_is_read_and_the_token_may_come_from_the_environment()
    {
        var (options, error) = LogServerCommandLine.Parse(["--urls", "http://0.0.0.0:6000", "--db", "ops/logs.db"],
            name => name == "LOGSERVER_OPERATOR_TOKEN" ? "from-env" : null);

        Assert.Null(error);
        Assert.Equal(("http://0.0.0.0:6000", "ops/logs.db", "from-env"), (options!.Urls, options.DbPath, options.OperatorToken));
        Assert.Equal("from-env", LogServerCommandLine.Parse(["--operator-token", "from-env"], _ => "other").Options!.OperatorToken);
    }

    [Theory]
    [InlineData(new[] { "--port", "80" }, "Unknown option --port")]
    [InlineData(new[] { "--db" }, "needs a value")]
    public void Unknown_or_incomplete_options_are_refused_with_the_usage(string[] args, string expected)
    {
        var (options, error) = LogServerCommandLine.Parse(args, _ => null);

        Assert.Null(options);
        Assert.Contains(expected, error);
        Assert.Contains("Usage: LogServer", error);
    }

    [Fact]
    public async Task The_host_itself_refuses_a_wide_address_without_a_token()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => LogServerHost.StartAsync(new LogServerOptions { Urls = "http://0.0.0.0:0" }));
        Assert.Contains("without an operator token", error.Message);
    }
}
