using Microsoft.AspNetCore.Http;

namespace Tavrin.Inspector;

/// <summary>The page's files, embedded in the assembly.</summary>
internal static class PageFiles
{
    private static readonly Dictionary<string, (string Resource, string Type)> Files = new(StringComparer.Ordinal)
    {
        ["/"] = ("page/index.html", "text/html; charset=utf-8"),
        ["/app.css"] = ("page/app.css", "text/css; charset=utf-8"),
        ["/app.js"] = ("page/app.js", "text/javascript; charset=utf-8"),
    };

    public static async Task Serve(HttpContext context, string path)
    {
        var response = context.Response;
        if (!Files.TryGetValue(path, out var file) || !HttpMethods.IsGet(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using var stream = typeof(PageFiles).Assembly.GetManifestResourceStream(file.Resource)
            ?? throw new InvalidOperationException("the page file " + file.Resource + " is not embedded");
        response.ContentType = file.Type;
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; connect-src 'self'; frame-ancestors 'none'";
        await stream.CopyToAsync(response.Body, context.RequestAborted).ConfigureAwait(false);
    }
}
