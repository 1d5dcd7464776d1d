using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;

namespace Server.OperatorConsole;

/// <summary>What every page of one response needs: where the console is and this response's antiforgery token.</summary>
internal sealed record ConsolePage(string Base, string Token, string TokenField)
{
    public static ConsolePage For(HttpContext context, IAntiforgery antiforgery)
    {
        var tokens = antiforgery.GetAndStoreTokens(context);
        return new ConsolePage(context.Request.PathBase + ConsoleSetup.Route, tokens.RequestToken!, tokens.FormFieldName);
    }
}
