/*
 * Posts to a loopback route that answers with the content type it received, to check that
 * WebRequest sends the header unchanged, whether or not a space follows the semicolon.
 */
namespace MergeRing.Engine.Tests;

public class WebClientHeaderTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Theory]
    [InlineData("application/json;charset=utf-8")]
    [InlineData("application/json")]
    [InlineData("text/plain; charset=iso-8859-1")]
    public void The_content_type_goes_out_exactly_as_written(string contentType)
    {
        using var t = new TestRuntime();
        var request = WebRequest.Post(server.BaseUrl + "/content-type", "{}", contentType);
        // The runtime is current only while sending; RunUntil then drives the host until the
        // answer arrives.
        using (t.Runtime.MakeCurrent()) request.Send();
        Assert.True(t.Host.RunUntil(() => request.IsDone, realTimeout: TimeSpan.FromSeconds(10)));

        Assert.Equal(200, request.StatusCode);
        Assert.Equal(contentType, request.Text);
    }
}
