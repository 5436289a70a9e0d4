/*
 * Checks over HTTPS how a running backend serves a releases folder. Each test builds its own
 * folder with Releases() and starts a backend whose ReleasesDir points at it. A request for
 * /Resources/desktop/Android/version.json is then answered from desktop/version.json on disk. The
 * tests cover whole and ranged downloads, paths that must give 404, and options that override
 * members of the served version.json.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using DevServer.Tests.Support;

namespace DevServer.Tests.Releases;

public class ReleaseEndpointsTests
{
    static TempFolder Releases()
    {
        var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "desktop", "assets"));
        File.WriteAllText(Path.Combine(folder.Path, "desktop", "version.json"), """{"InternalResourceVersion":3,"LastAppVersion":"1.0.0","ForceUpdateApp":false}""");
        // Each of the 1000 bytes holds its offset modulo 256, so a slice shows where it was cut:
        // offset 990 holds 222 (990 - 768).
        File.WriteAllBytes(Path.Combine(folder.Path, "desktop", "assets", "a.0000abcd.dat"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        // A real file beside the channel folder, named by the ..%2F cases of the 404 test.
        File.WriteAllText(Path.Combine(folder.Path, "secret.txt"), "outside every channel");
        return folder;
    }

    [Fact]
    public async Task Channels_are_served_at_the_client_address_with_ranges()
    {
        using var releases = Releases();
        await using var backend = await TestBackend.StartAsync(configure: o => o.ReleasesDir = releases.Path);
        var version = await backend.Client.GetStringAsync($"https://localhost:{backend.Port}/Resources/desktop/Android/version.json");
        Assert.Equal(3, (int)JsonNode.Parse(version)!["InternalResourceVersion"]!);

        var request = new HttpRequestMessage(HttpMethod.Get, $"https://localhost:{backend.Port}/Resources/desktop/Android/assets/a.0000abcd.dat");
        // An open-ended range from 990 of 1000 bytes covers offsets 990 to 999, the last ten.
        request.Headers.Range = new RangeHeaderValue(990, null);
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Enumerable.Range(990, 10).Select(i => (byte)i).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/Resources/other/Android/version.json")]          // no such channel
    [InlineData("/Resources/desktop/Android/missing.dat")]
    [InlineData("/Resources/desktop/Android/..%2F..%2Fsecret.txt")] // out of the channel folder
    [InlineData("/Resources/..%2Fsecret.txt/Android/x")]
    [InlineData("/Resources/desktop/Android/.hidden")]
    public async Task Anything_else_is_not_found(string path)
    {
        using var releases = Releases();
        // The file has to exist, or its 404 would show no more than the one for missing.dat.
        File.WriteAllText(Path.Combine(releases.Path, "desktop", ".hidden"), "x");
        await using var backend = await TestBackend.StartAsync(configure: o => o.ReleasesDir = releases.Path);
        using var response = await backend.Client.GetAsync($"https://localhost:{backend.Port}{path}");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Update_options_override_the_application_update_members()
    {
        using var releases = Releases();
        await using var backend = await TestBackend.StartAsync(configure: o =>
        {
            o.ReleasesDir = releases.Path;
            o.LastAppVersion = "2.0.0";
            o.ForceUpdateApp = true;
            o.UpdateAppType = 1;
            o.AppUpdateUrl = "https://example.invalid/new";
        });
        var json = JsonNode.Parse(await backend.Client.GetStringAsync($"https://localhost:{backend.Port}/Resources/desktop/Android/version.json"))!;
        // No option touches InternalResourceVersion, so the file's 3 must come through.
        // UpdateAppType and AppUpdateUrl are not in the file, so they must be added, not just
        // replaced.
        Assert.Equal(("2.0.0", true, 1, "https://example.invalid/new", 3),
            ((string)json["LastAppVersion"], (bool)json["ForceUpdateApp"]!, (int)json["UpdateAppType"]!, (string)json["AppUpdateUrl"], (int)json["InternalResourceVersion"]!));
    }
}
