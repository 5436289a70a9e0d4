using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using DevServer.Hosting;

namespace DevServer.Access;

/// <summary>The access server's routes: the client's maintenance query and the admin switch behind it.</summary>
public static class AccessEndpoints
{
    public const string MaintenancePath = "/AccessServer/user/server/maintenance/get";
    public const string AdminMaintenancePath = "/maintenance";

    /// <summary>Longest notice accepted from the admin switch; a notice is a sentence or two.</summary>
    public const int MaxMessageLength = 4000;

    const long MaxAdminBodyBytes = 64 * 1024;

    /// <summary>Maps the routes the client calls.</summary>
    public static IEndpointRouteBuilder MapAccessServer(this IEndpointRouteBuilder routes)
    {
        // No body parameter on purpose: the client posts the placeholder 1=1 under a JSON content type,
        // which a bound body would reject as malformed JSON. The query carries nothing to read.
        routes.MapPost(MaintenancePath, (MaintenanceState state) =>
            Results.Json(new MaintenanceReply(0, state.Current)));
        return routes;
    }

    /// <summary>Maps the maintenance switch into the admin group (which guards who may call it).</summary>
    public static IEndpointRouteBuilder MapAccessAdmin(this IEndpointRouteBuilder admin)
    {
        admin.MapGet(AdminMaintenancePath, (MaintenanceState state) => Results.Json(state.Current));
        admin.MapPost(AdminMaintenancePath, SetMaintenanceAsync);
        return admin;
    }

    static async Task<IResult> SetMaintenanceAsync(HttpContext context, MaintenanceState state, ILoggerFactory loggers)
    {
        // Requiring the JSON type also keeps browsers out: a cross-site page can only send it after a
        // CORS preflight, which this server never grants.
        if (!context.Request.HasJsonContentType())
            return Error(StatusCodes.Status415UnsupportedMediaType, "send the switch as JSON with Content-Type application/json");

        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxAdminBodyBytes;

        JsonDocument document;
        try
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
            // The parser checks the text's UTF-8 only when a string is read; a bad one must be the caller's error.
            if (!Utf8.IsValid(body.GetBuffer().AsSpan(0, (int)body.Length)))
                return Error(StatusCodes.Status400BadRequest, "the body is not valid UTF-8");
            document = JsonDocument.Parse(body.GetBuffer().AsMemory(0, (int)body.Length));
        }
        catch (JsonException)
        {
            return Error(StatusCodes.Status400BadRequest, "the body is not JSON");
        }
        catch (BadHttpRequestException e)
        {
            return Error(e.StatusCode, "the body could not be read");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Error(StatusCodes.Status400BadRequest, "expected an object {\"inMaintenance\":bool,\"message\":string}");
            if (!root.TryGetProperty("inMaintenance", out var flag) || flag.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return Error(StatusCodes.Status400BadRequest, "\"inMaintenance\" must be true or false");

            string message = null;
            if (root.TryGetProperty("message", out var text))
            {
                if (text.ValueKind == JsonValueKind.String) message = text.GetString();
                else if (text.ValueKind != JsonValueKind.Null)
                    return Error(StatusCodes.Status400BadRequest, "\"message\" must be a string");
            }
            if (message is { Length: > MaxMessageLength })
                return Error(StatusCodes.Status400BadRequest, $"\"message\" is longer than {MaxMessageLength} characters");

            var status = state.Set(flag.GetBoolean(), message);
            loggers.CreateLogger(typeof(AccessEndpoints).FullName).LogInformation(
                status.InMaintenance ? "maintenance switched on: {Message}" : "maintenance switched off",
                RequestLogMiddleware.Printable(status.Message));
            return Results.Json(status);
        }
    }

    static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);
}
