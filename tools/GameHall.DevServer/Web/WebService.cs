/*
 * Runs a small Kestrel host that answers three form posts with JSON. StartAsync checks the listen
 * addresses, maps the routes and publishes the bound address; DisposeAsync stops the host again.
 * The routes share one path through Answer, which enters the captured shell context, reads the
 * form, verifies its check code and only then calls the route's own builder. The builders return a
 * bare JSON object, and Answer adds the result code and writes it.
 */
using System.Net;
using System.Text.Json.Nodes;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GameHall.DevServer.Web;

/// <summary>
/// The development web service the scripts post their forms to: "ranking" (100 rows), "games"
/// (the published games of the served tree) and "notices". Every post carries the service check
/// (<see cref="WebServiceCheck"/>); one without it is answered 403. Answers are JSON with "result" 0.
/// </summary>
public sealed class WebService : IAsyncDisposable
{
    public const int RankingRows = 100;
    private const long MaxForm = 16 * 1024;

    private readonly WebServiceOptions _options;

    // The shell context whose deployment secrets the posts are checked with: the one in force where
    // the service was made. Kestrel's request threads do not carry the starter's flow, so each
    // request enters it explicitly.
    private readonly ShellContext _shell = ShellContext.Current;
    /// <summary>
    /// Null until StartAsync has succeeded and again after DisposeAsync; the other lifetime methods
    /// take null as "not running".
    /// </summary>
    private WebApplication? _app;

    public WebService(WebServiceOptions options) => _options = options;

    /// <summary>The bound address with a trailing "/", e.g. http://127.0.0.1:41234/ (known once started).</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        foreach (var url in _options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var host = new Uri(url.Replace("://+", "://0.0.0.0", StringComparison.Ordinal)).Host.Trim('[', ']');
            if (!IPAddress.TryParse(host, out var address) || !IPAddress.IsLoopback(address))
            {
                throw new ArgumentException("the development web service listens on loopback only: " + url);
            }
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(_options.Urls);
        // A body over 16 KiB makes the form read throw, which Answer turns into a 400.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxForm);
        builder.Logging.ClearProviders();
        if (_options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }

        var app = builder.Build();
        app.MapPost("/ranking", context => Answer(context, _ => Ranking()));
        app.MapPost("/games", context => Answer(context, form => Games(form)));
        app.MapPost("/notices", context => Answer(context, _ => Notices()));
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        _app = app;
        // With port 0 the configured URL does not tell the real port, so the address is read back
        // from the server, which knows it only after the start. With several URLs the first one is
        // taken.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(bound.EndsWith('/') ? bound : bound + "/");
    }

    public Task WaitForShutdownAsync() => _app?.WaitForShutdownAsync() ?? Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (_app is { } app)
        {
            // Cleared before the awaits, so a later call finds null and does nothing.
            _app = null;
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Ends in one of three ways: 400 for a form that cannot be read, 403 for a failed check, or
    /// 200 with the object from make, which runs only after the check has passed.
    /// </summary>
    private async Task Answer(HttpContext context, Func<IFormCollection, JsonObject> make)
    {
        _shell.MakeCurrent();
        IFormCollection form;
        try
        {
            // A post of another content type counts as an empty form; its check numbers do not
            // parse, so it ends as 403 and not as 400.
            form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false) : FormCollection.Empty;
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            await Write(context, StatusCodes.Status400BadRequest, Result((int)E_ERROR_MSG.E_ERROR_DECODE_FAILED)).ConfigureAwait(false);
            return;
        }

        if (!WebServiceCheck.IsValid(form))
        {
            await Write(context, StatusCodes.Status403Forbidden, Result((int)E_ERROR_MSG.E_ERROR_CODE_OPER_GAME_INVALID_CHECK_CODE)).ConfigureAwait(false);
            return;
        }

        var answer = make(form);
        answer["result"] = 0;
        await Write(context, StatusCodes.Status200OK, answer).ConfigureAwait(false);
    }

    private static JsonObject Result(int code) => new() { ["result"] = code };

    private static Task Write(HttpContext context, int status, JsonObject body)
    {
        // Status and content type must be set before the body, because the first write sends the
        // headers.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(body.ToJsonString(), context.RequestAborted);
    }

    // A fixed board: the same 100 rows on every start, scores falling with the rank.
    private static JsonObject Ranking()
    {
        var rows = new JsonArray();
        // A new generator with a fixed seed on each call keeps the rows equal between requests and
        // shares no state among them.
        var random = new Random(20260101);
        var score = 5_000_000L;
        for (var rank = 1; rank <= RankingRows; rank++)
        {
            rows.Add(new JsonObject
            {
                ["rank"] = rank,
                ["uin"] = 200_000 + rank,
                ["nick"] = "Player " + rank.ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
                ["score"] = score,
            });
            // The upper bound is exclusive, so each step drops 1,000 to 59,999 and no two ranks
            // tie; rank 1 keeps the full 5,000,000.
            score -= random.Next(1_000, 60_000);
        }

        return new JsonObject { ["rows"] = rows };
    }

    private JsonObject Games(IFormCollection form)
    {
        // A missing field reads as an empty string and takes the default. A name GameListReader
        // does not accept still gives a 200, with an empty list.
        var language = form["language"].ToString() is { Length: > 0 } l ? l : "English";
        var platform = form["platform"].ToString() is { Length: > 0 } p ? p : "Android";
        var games = new JsonArray();
        // Read from disk on each request, so a newly published game shows up without a restart.
        foreach (var game in GameListReader.Read(_options.ServerTree, language, platform))
        {
            games.Add(new JsonObject
            {
                ["gameId"] = game.GameId,
                ["hallVersion"] = game.HallVersion,
                ["resVersion"] = game.ResVersion,
                ["phoneVersion"] = game.PhoneVersion,
            });
        }

        return new JsonObject { ["games"] = games };
    }

    private JsonObject Notices()
    {
        var notices = new JsonArray();
        for (var i = 0; i < _options.Notices.Count; i++)
        {
            // The ID is the 1-based position in the options, so reordering the notices changes
            // their IDs.
            notices.Add(new JsonObject { ["id"] = i + 1, ["text"] = _options.Notices[i] });
        }

        return new JsonObject { ["notices"] = notices };
    }
}
