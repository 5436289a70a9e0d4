using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DevServer.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Releases;

/// <summary>
/// Resource releases per channel, at the addresses the client builds: "/Resources/{channel}/Android/version.json"
/// and the release's files beside it (its UpdatePrefixUri). Files come from "{releases folder}/{channel}/",
/// with range requests, so an interrupted download continues. The update options of the command line
/// override the application-update members of "version.json".
/// </summary>
public static partial class ReleaseEndpoints
{
    public const string Prefix = "/Resources";
    public const string Platform = "Android";

    public static IEndpointRouteBuilder MapReleases(this IEndpointRouteBuilder routes)
    {
        routes.MapGet(Prefix + "/{channel}/" + Platform + "/{**file}", Serve);
        return routes;
    }

    /// <summary>The base address of a channel's release on this backend.</summary>
    public static string ChannelAddress(string baseUrl, string channel) => $"{baseUrl.TrimEnd('/')}{Prefix}/{channel}/{Platform}/";

    static IResult Serve(string channel, string file, DevServerOptions options)
    {
        if (!SafeSegment().IsMatch(channel ?? "") || string.IsNullOrEmpty(file)) return Results.NotFound();
        var pieces = file.Split('/');
        if (pieces.Any(p => !SafeSegment().IsMatch(p))) return Results.NotFound();
        var root = Path.GetFullPath(Path.Combine(options.ReleasesDir, channel));
        var path = Path.GetFullPath(Path.Combine(root, Path.Combine(pieces)));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) return Results.NotFound();

        if (file == "version.json" && options.HasUpdateOverrides)
        {
            var json = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (json == null) return Results.Problem("version.json is not a JSON object");
            if (options.LastAppVersion != null) json["LastAppVersion"] = options.LastAppVersion;
            if (options.ForceUpdateApp != null) json["ForceUpdateApp"] = options.ForceUpdateApp;
            if (options.UpdateAppType != null) json["UpdateAppType"] = options.UpdateAppType;
            if (options.AppUpdateUrl != null) json["AppUpdateUrl"] = options.AppUpdateUrl;
            return Results.Text(json.ToJsonString(), "application/json");
        }
        return Results.File(path, file.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream", enableRangeProcessing: true);
    }

    // Letters, digits and "_", "-", "." without a leading dot: no "..", no hidden files, no separators.
    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9_.-]*$")]
    private static partial Regex SafeSegment();
}
