using System.Security.Cryptography;
using System.Text;

namespace Lanebeat.Server;

/// <summary>
/// The routes a board's keeper uses: the runs too short for the board to judge, kept but not
/// ranked until a person has watched them, and the verdict on each. Behind a bearer token
/// (<c>--admin-token</c>, or LANEBEAT_ADMIN_TOKEN); without one they are off.
/// </summary>
public static class Admin
{
    public static void Map(WebApplication app, ServerOptions options)
    {
        var admin = app.MapGroup("/api/admin");
        admin.MapGet("/review", (HttpContext http, Store store, int? page) =>
                Allowed(http, options) ?? Results.Ok(new Paged<RunView>(Math.Clamp(page ?? 0, 0, 1_000_000), Api.MaxPageSize, store.ReviewCount(),
                    null, null, store.Reviews(Math.Clamp(page ?? 0, 0, 1_000_000), Api.MaxPageSize).Select(Api.View).ToList())))
            .WithName("RunsForReview").WithSummary("Runs kept but not ranked, oldest first, with why (bearer token of --admin-token)")
            .Produces<Paged<RunView>>().Produces<Problem>(401, Api.ProblemType).Produces<Problem>(404, Api.ProblemType);
        admin.MapPost("/review/{run}", (HttpContext http, Store store, string run, string? verdict) =>
            {
                if (Allowed(http, options) is { } refused) return refused;
                if (verdict is not ("rank" or "drop")) return Api.Fail(400, "?verdict= is rank (the run joins its board) or drop (it is deleted)");
                return store.Decide(run, verdict == "rank") ? Results.NoContent() : Api.NotFound("run waiting for review");
            })
            .WithName("DecideReview").WithSummary("Rank a run kept for review, or drop it (?verdict=rank|drop)")
            .Produces(204).Produces<Problem>(400, Api.ProblemType).Produces<Problem>(401, Api.ProblemType).Produces<Problem>(404, Api.ProblemType);
    }

    private static IResult? Allowed(HttpContext http, ServerOptions options)
    {
        if (options.AdminToken is not { } token) return Api.Fail(404, "the admin routes are off: the server was started without --admin-token", "not-found");
        var given = http.Request.Headers.Authorization.ToString();
        var sent = given.StartsWith("Bearer ", StringComparison.Ordinal) ? given["Bearer ".Length..] : "";
        // Compared as digests, in fixed time: the answer's timing tells nothing of the token.
        var ok = CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(sent)), SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        if (ok) return null;
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return Api.Fail(401, "the admin routes take the server's admin token as a bearer token");
    }
}
