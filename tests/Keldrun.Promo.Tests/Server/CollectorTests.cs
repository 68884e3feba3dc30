/*
 * Checks how the promo server's analytics endpoint stores posted batches of JSON lines. Both tests
 * start a real server with its analytics file in a new temp folder, send bodies through Post, and
 * then look at that file on disk. A batch is judged by two things together: the HTTP status and
 * what reached the file.
 */
using System.Net;
using System.Text;
using Keldrun.Promo.Tests.Support;
using Keldrun.Tools.PromoServer;

namespace Keldrun.Promo.Tests.Server;

public sealed class CollectorTests
{
    private static async Task<HttpStatusCode> Post(HttpClient http, PromoServer server, string body, string? batchId)
    {
        // The leading slash is trimmed so that the collector's path is joined to the base address
        // as a relative one.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, AnalyticsCollector.Path.TrimStart('/')))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-ndjson"),
        };
        if (batchId != null) request.Headers.Add(AnalyticsCollector.BatchIdHeader, batchId);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Appends_each_batch_once_even_when_it_is_sent_again()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "collected.jsonl");
        // Declared after the temp folder, so it is disposed first: the server has stopped before
        // the folder is deleted.
        await using var server = await PromoServer.StartAsync(new PromoServerOptions { ContentRoot = Sample.Root, AnalyticsFile = file });
        using var http = new HttpClient();
        const string batch = "{\"name\":\"kd_For_Home\",\"values\":{\"_Ad_count\":1}}\n{\"name\":\"kd_Level_Start\",\"values\":{\"level_number\":1}}\n";
        Assert.Equal(HttpStatusCode.OK, await Post(http, server, batch, "b-1"));
        Assert.Equal(HttpStatusCode.OK, await Post(http, server, batch, "b-1"));
        Assert.Equal(HttpStatusCode.OK, await Post(http, server, "{\"name\":\"kd_For_Unity\",\"values\":{}}", "b-2"));
        var lines = await File.ReadAllLinesAsync(file);
        // Batch b-1 holds two lines and counts once though it was posted twice, and b-2 adds one:
        // 2 + 0 + 1 = 3.
        Assert.Equal(3, lines.Length);
        Assert.Contains("kd_For_Unity", lines[2]);
    }

    [Theory]
    [InlineData("{\"name\":\"ok\"}\nnot json\n")]
    [InlineData("[1,2]")]
    [InlineData("{\"values\":{}}")]
    [InlineData("\n\n")]
    public async Task Refuses_a_batch_with_a_bad_line_whole(string body)
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "collected.jsonl");
        await using var server = await PromoServer.StartAsync(new PromoServerOptions { ContentRoot = Sample.Root, AnalyticsFile = file });
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.BadRequest, await Post(http, server, body, "b-x"));
        // The first case opens with a valid line, so an empty or absent file shows that good lines
        // are not kept from a refused batch.
        Assert.True(!File.Exists(file) || new FileInfo(file).Length == 0);
    }
}
