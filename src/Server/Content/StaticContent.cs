using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Server.Content;

/// <summary>
/// Serves the published tree below /res/ as plain files (ETag, Last-Modified, ranges, content types), exactly as
/// any static host or CDN would serve the same tree. Dot files (the publisher's temporaries) are never served.
/// </summary>
internal static class StaticContent
{
    public const string RequestPath = "/res";

    public static void Use(WebApplication app, ContentTree tree)
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".bytes"] = "application/octet-stream";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(tree.Root),
            RequestPath = RequestPath,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = ctx =>
            {
                // Everything below a version directory is immutable; only the pointer to the current one moves.
                if (ctx.File.Name == ContentTree.CurrentFileName)
                {
                    ctx.Context.Response.Headers.CacheControl = "no-cache";
                }
            },
        });
    }
}
