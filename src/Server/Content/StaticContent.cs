using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Server.Content;

/// <summary>
/// Serves the published tree below /res/ as plain files (ETag, Last-Modified, ranges, content types), exactly as
/// any static host or CDN would serve the same tree. Dot files (the publisher's temporaries) and top-level folders
/// starting with "_" (the publisher's content store) are never served.
/// A published version folder never changes, so whatever lies below one may be cached for good; the files at the
/// top ("current") move and are revalidated every time.
/// </summary>
internal static class StaticContent
{
    public const string RequestPath = "/res";
    public const string ImmutableCacheControl = "public, max-age=31536000, immutable";

    public static void Use(WebApplication app, ContentTree tree)
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".bytes"] = "application/octet-stream";

        // The publisher's own folders at the top of the tree (the content store "_store") are never served,
        // as the nginx site serves only folders whose name starts with a letter or digit.
        app.Use((context, next) =>
        {
            if (IsPublisherFolder(context.Request.Path.Value))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }

            return next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(tree.Root),
            RequestPath = RequestPath,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = ctx =>
            {
                ctx.Context.Response.Headers.CacheControl = IsInVersionFolder(ctx.Context.Request.Path.Value) ? ImmutableCacheControl : "no-cache";
            },
        });
    }

    /// <summary>True for /res/_NAME and anything below it.</summary>
    private static bool IsPublisherFolder(string? path) =>
        path is not null && path.StartsWith(RequestPath + "/", StringComparison.OrdinalIgnoreCase)
            && path[(RequestPath.Length + 1)..].TrimStart('/', '\\').StartsWith('_');

    /// <summary>True for /res/FOLDER/..., false for a file at the top of the tree such as /res/current.</summary>
    private static bool IsInVersionFolder(string? path)
    {
        var rest = path is not null && path.StartsWith(RequestPath + "/", StringComparison.Ordinal) ? path[(RequestPath.Length + 1)..] : string.Empty;
        return rest.IndexOf('/') > 0;
    }
}
