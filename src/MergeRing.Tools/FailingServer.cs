using System.Net;

/// <summary>
/// A server on 127.0.0.1 that answers every request with 500 and an empty body: what the game
/// meets when its cash-out server is up but broken. Stops when disposed.
/// </summary>
public sealed class FailingServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Thread loop;

    private FailingServer(int port)
    {
        BaseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        loop = new Thread(Answer) { IsBackground = true, Name = "failing server" };
        loop.Start();
    }

    public string BaseUrl { get; }

    public static FailingServer Start() => new(FreePort());

    /// <summary>A loopback port nothing listens on at this moment.</summary>
    public static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void Answer()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                context.Response.StatusCode = 500;
                context.Response.ContentLength64 = 0;
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Join(TimeSpan.FromSeconds(5));
    }
}
