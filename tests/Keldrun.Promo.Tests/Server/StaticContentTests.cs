/*
 * Runs the same HTTP checks against both kinds of server that StaticServer can start, so a
 * difference between them shows up as a failing row for one kind. Files and Escapes pair each kind
 * with a path. Served files are compared byte for byte with the sample content, refusals are tried
 * on a small content folder built for the test, and the geo lookup is checked with a country
 * passed at start.
 */
using System.Net;
using Keldrun.Promo.Tests.Support;

namespace Keldrun.Promo.Tests.Server;

/// <summary>The content folder served by our server and by nginx: same paths, same types, same refusals.</summary>
public sealed class StaticContentTests
{
    /// <summary>
    /// Seven paths for each of two kinds, so 14 rows, covering both layouts, both orientations, and
    /// pictures as well as text.
    /// </summary>
    public static TheoryData<string, string, string> Files()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in new[] { StaticServer.Promo, StaticServer.Nginx })
        {
            data.Add(kind, "regional/inst/1.jpg", "image/jpeg");
            data.Add(kind, "regional/potrait/inst/8.jpg", "image/jpeg");
            data.Add(kind, "global/inst/inst_links.html", "text/html");
            data.Add(kind, "regional/potrait/inst/inst_links.html", "text/html");
            data.Add(kind, $"global/{Sample.ThisGame}/links.html", "text/html");
            data.Add(kind, "regional/keldrun/sniper-ops.html", "text/html");
            data.Add(kind, "global/keldrun/swat-raid.jpg", "image/jpeg");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task Serves_each_file_of_the_layout_whole_with_its_type(string kind, string path, string type)
    {
        using var server = StaticServer.Start(kind, Sample.Root);
        using var http = new HttpClient();
        using var response = await http.GetAsync(new Uri(server.BaseAddress, path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(Sample.Root, path)), await response.Content.ReadAsByteArrayAsync());
        // GetValues throws when the header is absent, so a missing header fails the test as a
        // wrong value does.
        Assert.Contains("nosniff", response.Headers.GetValues("X-Content-Type-Options"));
    }

    /// <summary>
    /// Eleven paths for each of two kinds, so 22 rows.
    /// </summary>
    public static TheoryData<string, string> Escapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { StaticServer.Promo, StaticServer.Nginx })
        {
            // The first six climb out with dot segments, some percent-encoded: %2e is a dot, %2f a
            // slash and %5c a backslash, so "/regional/%2E%2E/%2e%2e/outside.txt" decodes to
            // "/regional/../../outside.txt". The next three name a folder, the root and a picture
            // that does not exist. The last two pass through symbolic links.
            foreach (var path in new[]
                     {
                         "/../outside.txt", "/regional/../../outside.txt", "/%2e%2e/outside.txt", "/regional/%2E%2E/%2e%2e/outside.txt",
                         "/regional%2f..%2f..%2foutside.txt", "/..%5coutside.txt", "/regional/inst", "/", "/regional/inst/9.jpg",
                         "/regional/escape/outside.txt", "/regional/inst/outside-link.txt",
                     })
                data.Add(kind, path);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public async Task Refuses_paths_that_leave_the_folder_or_name_no_file(string kind, string rawPath)
    {
        // content/ inside a parent that holds the secret, with links pointing out of content/
        using var parent = new TempFolder();
        // The target really exists, so a server that did leave the folder would answer 200 and not
        // a 404 that looks like a refusal.
        parent.Write("outside.txt", "secret");
        var root = Path.Combine(parent.Path, "content");
        foreach (var file in new[] { "regional/inst/1.jpg", "regional/inst/inst_links.html" })
        {
            var target = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(Sample.Root, file), target);
        }
        // Both links need the folders made by the loop above. The second points at the parent
        // itself, so regional/escape/outside.txt leads to the same file as the first.
        File.CreateSymbolicLink(Path.Combine(root, "regional", "inst", "outside-link.txt"), Path.Combine(parent.Path, "outside.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "regional", "escape"), parent.Path);

        using var server = StaticServer.Start(kind, root);
        int status = await RawHttp.StatusOf(server.BaseAddress, rawPath);
        // StatusOf returns -1 when it can read no status, so a dropped connection does not count
        // as a refusal.
        Assert.True(status is 400 or 403 or 404, $"{kind} answered {status} for {rawPath}");
        // An ordinary file must still be served, which rules out a server that refuses everything.
        Assert.Equal(200, await RawHttp.StatusOf(server.BaseAddress, "/regional/inst/1.jpg"));
    }

    [Theory]
    [InlineData(StaticServer.Promo)]
    [InlineData(StaticServer.Nginx)]
    public async Task Answers_the_geo_lookup_with_the_configured_country(string kind)
    {
        // Portugal differs from the default country of Start, so the answer can match only if the
        // given values reach the server.
        using var server = StaticServer.Start(kind, Sample.Root, "Portugal", "PT");
        using var http = new HttpClient();
        using var response = await http.GetAsync(new Uri(server.BaseAddress, "json/"));
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("PT", doc.RootElement.GetProperty("countryCode").GetString());
        Assert.Equal("Portugal", doc.RootElement.GetProperty("country").GetString());
    }
}
