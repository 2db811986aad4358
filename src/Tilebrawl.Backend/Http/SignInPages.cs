/*
 * Serves the two browser steps of linking a payout account. ShowAsync looks up the state from the
 * query string and, while it is open, renders a form carrying it in a hidden field. ConfirmAsync
 * takes that state back with the user name and lets PayoutSignIn decide the outcome. PageAsync
 * inserts its body as raw HTML, so values that are not fixed text go through Enc first.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Tilebrawl.Backend.Rewards;

namespace Tilebrawl.Backend.Http;

/// <summary>The browser side of the payout-account sign-in: GET shows the page, POST confirms it.</summary>
internal sealed class SignInPages(PayoutSignIn signIn, BackendSettings settings)
{
    public async Task ShowAsync(HttpContext ctx)
    {
        var state = ctx.Request.Query["state"].ToString();
        var page = await signIn.GetStateAsync(state, ctx.RequestAborted).ConfigureAwait(false);
        var html = page switch
        {
            PayoutSignIn.PageState.Open => $"""
                <h1>Sign in with ZEBEDEE</h1>
                <p class="sandbox">Sandbox: no real account is contacted and no real sats are sent.</p>
                <form method="post" action="signin">
                  <input type="hidden" name="state" value="{Enc(state)}">
                  <label>ZEBEDEE user name<br><input name="gamertag" required minlength="3" maxlength="30" pattern="[A-Za-z0-9_.\-]+" autofocus></label>
                  <p><button type="submit">Confirm and link to Tilebrawl</button></p>
                </form>
                """,
            PayoutSignIn.PageState.Expired => "<h1>This sign-in link has expired</h1><p>Start the sign-in again from the game.</p>",
            PayoutSignIn.PageState.Done => "<h1>This sign-in link was already used</h1><p>Go back to the game.</p>",
            _ => "<h1>This sign-in link is not valid</h1><p>Start the sign-in again from the game.</p>",
        };
        // Only an open link answers 200; the other outcomes still get a readable page, but with
        // status 400.
        await PageAsync(ctx, page == PayoutSignIn.PageState.Open ? 200 : 400, html).ConfigureAwait(false);
    }

    public async Task ConfirmAsync(HttpContext ctx)
    {
        // Checked before the form is read: ReadFormAsync throws on a content type that is not a
        // form, and a declared length over the limit is refused without parsing.
        if (!ctx.Request.HasFormContentType || (ctx.Request.ContentLength ?? 0) > settings.MaxRequestBodyBytes)
        {
            await PageAsync(ctx, 400, "<h1>Nothing to confirm</h1>").ConfigureAwait(false);
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        var (gamertag, redirect, error) = await signIn.ConfirmAsync(form["state"].ToString(), form["gamertag"].ToString(), ctx.RequestAborted).ConfigureAwait(false);
        // A redirect wins over the other results; without one, a null gamertag means the sign-in
        // failed.
        if (redirect is not null)
        {
            ctx.Response.Redirect(redirect);
            return;
        }
        if (gamertag is null)
        {
            await PageAsync(ctx, 400, $"<h1>Sign-in not completed</h1><p>{Enc(error ?? "Please try again.")}</p>").ConfigureAwait(false);
            return;
        }
        await PageAsync(ctx, 200, $"<h1>Signed in as {Enc(gamertag)}</h1><p>Your ZEBEDEE account is linked. You can close this page and go back to Tilebrawl.</p>").ConfigureAwait(false);
    }

    /// <summary>
    /// HtmlEncode also escapes double quotes, which keeps the state inside the quoted value
    /// attribute of the hidden field.
    /// </summary>
    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    private static Task PageAsync(HttpContext ctx, int status, string body)
    {
        // Status and headers must be set before WriteAsync starts the response.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var headers = ctx.Response.Headers;
        headers.CacheControl = "no-store";
        // Everything is blocked unless opened here: 'unsafe-inline' admits the style block below
        // and form-action 'self' the sign-in post. A script or image added to a page would not
        // load.
        headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        headers["X-Frame-Options"] = "DENY";
        // The state is part of the page's URL, so the URL is kept out of the Referer header.
        headers["Referrer-Policy"] = "no-referrer";
        headers["X-Content-Type-Options"] = "nosniff";
        // With two dollar signs only double braces interpolate, so the CSS keeps its single
        // braces.
        return ctx.Response.WriteAsync($$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>ZEBEDEE sign-in · Tilebrawl</title>
            <style>body{font-family:sans-serif;max-width:28rem;margin:3rem auto;padding:0 1rem;color:#222}
            h1{font-size:1.4rem}.sandbox{color:#a60;font-size:.9rem}input{font-size:1rem;padding:.4rem;width:100%;box-sizing:border-box}
            button{font-size:1rem;padding:.5rem 1rem;background:#ff5c00;color:#fff;border:0;border-radius:.3rem}</style></head>
            <body>{{body}}</body></html>
            """, ctx.RequestAborted);
    }
}
