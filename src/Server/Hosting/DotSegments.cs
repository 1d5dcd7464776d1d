using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Server.Hosting;

/// <summary>
/// A path with a segment that starts with "." is 404 on every route: dot files and dot folders are the
/// publisher's temporaries and staging folders (a half-published version among them), never content. The static
/// file provider hides dot files only, not what lies below a dot folder.
/// </summary>
internal static class DotSegments
{
    public static void Use(WebApplication app)
    {
        app.Use((context, next) =>
        {
            if (HasDotSegment(context.Request.PathBase) || HasDotSegment(context.Request.Path))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }

            return next(context);
        });
    }

    /// <summary>True for "/res/.staging/x" or "/a/.b"; the path is already percent-decoded (%2E is a dot here).</summary>
    public static bool HasDotSegment(PathString path)
    {
        var value = path.Value;
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }

        for (var i = 0; i < value.Length - 1; i++)
        {
            if (value[i] is '/' or '\\' && value[i + 1] == '.')
            {
                return true;
            }
        }

        return false;
    }
}
