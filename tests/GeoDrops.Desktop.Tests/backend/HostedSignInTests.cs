/*
 * Takes the desktop back end, configured for hosted services, through a whole sign-in and follows
 * the resulting token to where it is used. AuthEmulator answers the account calls, while Recorder
 * plays both the database and the store and notes the credentials of each request. The test signs
 * up anonymously, links an email, refreshes, reads the claims out of the token, and then sets the
 * identity and makes one database and one store call. Both servers run on loopback ports and stop
 * when the test ends.
 */
using System.Text.Json.Nodes;
using GeoDrops.Contracts;
using GeoDrops.Desktop.options;
using GeoDrops.Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Desktop.Tests.backend;

/// <summary>
/// The hosted switch: configured for hosted services with a web API key, the app signs in through the hosted auth
/// protocol (here the platform's own auth emulator, which speaks it offline) and sends its ID token to the
/// database and the store (here a recorder standing in for them).
/// </summary>
public sealed class HostedSignInTests
{
    [SkippableFact]
    public async Task Configured_for_the_hosted_services_the_app_signs_up_anonymously_links_an_email_refreshes_and_its_token_verifies_and_travels()
    {
        var node = AuthEmulator.Node();
        var folder = AuthEmulator.Folder();
        // A missing node skips the test, but node without the installed emulator package fails it
        // just below, so a forgotten install step does not pass unnoticed.
        Skip.If(node is null, "node is not installed here; install nodejs and npm (.ci/run does) to check the sign-in against the platform's auth emulator.");
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "firebase-tools")),
            $"The auth emulator is not installed: run 'npm ci' in {folder} (.ci/run does this before the tests).");

        await using var emulator = await AuthEmulator.StartAsync(node!, folder, TimeSpan.FromSeconds(90));
        await using var hosted = await Recorder.StartAsync();
        // With the embedded server off, the database and store addresses lead to the recorder, and
        // the auth address leads to the emulator.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Embedded"] = "false",
            ["Cloud:DatabaseUrl"] = hosted.BaseUrl,
            ["Cloud:StorageApiBase"] = hosted.BaseUrl,
            ["Cloud:StorageBucket"] = "gs://" + AuthEmulator.ProjectId + ".appspot.com",
            ["Cloud:ApiKey"] = "fake-api-key",
            ["Cloud:AuthUrl"] = emulator.BaseUri.ToString(),
        }).Build();
        Assert.True(DesktopConfiguration.TryLoad(configuration, demo: false, out var settings, out var errors), string.Join("\n", errors));
        await using var backEnd = await BackEnd.ConnectAsync(settings, new Logger(), demo: false, CancellationToken.None);
        var auth = backEnd.CreateAuthService();
        Assert.NotNull(auth);

        var anonymous = await auth.SignUpAnonymouslyAsync();
        Assert.Equal("anonymous", (string?)Claims(anonymous.IdToken)["firebase"]!["sign_in_provider"]);
        // Passing the anonymous ID token links the email to that account rather than opening a new
        // one, so the uid must stay the same here and after the refresh.
        var linked = await auth.SignUpWithEmailAsync("dana@example.com", "long enough", anonymous.IdToken);
        Assert.Equal(anonymous.Uid, linked.Uid);
        var refreshed = await auth.RefreshAsync(linked.RefreshToken);
        Assert.Equal(anonymous.Uid, refreshed.Uid);

        // The token verifies as a verifier checks one (the emulator leaves it unsigned, so the claims are what is left),
        // and the service itself takes it.
        var claims = Claims(refreshed.IdToken);
        Assert.Equal("https://securetoken.google.com/" + AuthEmulator.ProjectId, (string?)claims["iss"]);
        Assert.Equal(AuthEmulator.ProjectId, (string?)claims["aud"]);
        Assert.Equal(anonymous.Uid, (string?)claims["sub"]);
        Assert.Equal(anonymous.Uid, (string?)claims["user_id"]);
        // The refreshed token must name the password provider, where the first one said
        // "anonymous". This shows that the link reached newly issued tokens.
        Assert.Equal("password", (string?)claims["firebase"]!["sign_in_provider"]);
        Assert.True((long)claims["exp"]! > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var profile = await auth.LookUpAsync(refreshed.IdToken);
        Assert.Equal((anonymous.Uid, "dana@example.com"), (profile.Uid, profile.Email));
        // A wrong password has to surface as the app's own exception carrying the service's status
        // 400.
        var refused = await Assert.ThrowsAsync<CloudRequestException>(() => auth.SignInWithPasswordAsync("dana@example.com", "wrong password"));
        Assert.Equal(400, refused.StatusCode);

        // Signed in, the app's database and store clients carry that token to the hosted services.
        var runtime = new GeoDrops.Engine.GameRuntime(new GeoDrops.Engine.Hosting.VirtualClock(), new GeoDrops.Engine.Preferences.MemoryPreferences());
        backEnd.Register(runtime);
        // Set after the services are registered and before they are first used. The two calls
        // below must pick up this token by themselves, as neither is given it.
        backEnd.Identity.Set(refreshed.Uid, refreshed.IdToken);
        await runtime.Services.Get<ICloudDatabase>().GetReference("users").GetValueAsync();
        await runtime.Services.Get<IFileStore>().RootReference.Child("images/a.jpg").GetMetadataAsync();
        // The token travels in two ways: in the "auth" query parameter to the database, and in the
        // Authorization header after "Firebase " to the store.
        Assert.Contains(hosted.Requests, r => r.Path == "/users.json" && r.Auth == refreshed.IdToken);
        Assert.Contains(hosted.Requests, r => r.Path.StartsWith("/v0/b/", StringComparison.Ordinal) && r.Authorization == "Firebase " + refreshed.IdToken);
    }

    /// <summary>
    /// Decodes the middle part of a token without checking its signature. That part is base64url
    /// with its padding dropped, so two characters are swapped back and "=" is added up to a
    /// multiple of four: a length of 10 gets 2, and a length of 12 gets none.
    /// </summary>
    private static JsonObject Claims(string jwt)
    {
        var payload = jwt.Split('.')[1].Replace('-', '+').Replace('_', '/');
        payload = payload.PadRight(payload.Length + ((4 - (payload.Length % 4)) % 4), '=');
        return JsonNode.Parse(Convert.FromBase64String(payload))!.AsObject();
    }

    /// <summary>A stand-in for the hosted database and store: answers "null" or an object's metadata, and keeps each request's credentials.</summary>
    private sealed class Recorder : IAsyncDisposable
    {
        private readonly WebApplication _app;
        /// <summary>
        /// Doubles as the lock for its own access, since the server may handle requests on several
        /// threads while the test reads.
        /// </summary>
        private readonly List<(string Path, string Auth, string Authorization)> _requests = [];

        private Recorder(WebApplication app, string baseUrl)
        {
            _app = app;
            BaseUrl = baseUrl + "/";
        }

        public string BaseUrl { get; }

        /// <summary>
        /// Returns a copy made under the lock, so a caller can go through it while further requests
        /// arrive.
        /// </summary>
        public IReadOnlyList<(string Path, string Auth, string Authorization)> Requests
        {
            get
            {
                lock (_requests)
                {
                    return [.. _requests];
                }
            }
        }

        public static async Task<Recorder> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // The handler needs the recorder, but the recorder needs the address, which is known
            // only once the server has started. The handler therefore captures this variable, and
            // it is filled in before StartAsync returns, so before a caller learns the address.
            Recorder? recorder = null;
            app.Run(async context =>
            {
                lock (recorder!._requests)
                {
                    recorder._requests.Add((context.Request.Path.Value ?? "", context.Request.Query["auth"].ToString(), context.Request.Headers.Authorization.ToString()));
                }
                context.Response.ContentType = "application/json";
                // Paths under /v0 are the store's and get an object's metadata. Anything else
                // counts as a database read and gets "null", the JSON for no value.
                await context.Response.WriteAsync(context.Request.Path.StartsWithSegments("/v0")
                    ? "{\"name\":\"images/a.jpg\",\"bucket\":\"b\",\"downloadTokens\":\"t\"}"
                    : "null");
            });
            await app.StartAsync();
            // Port 0 was asked for, so the port really bound has to be read from the running
            // server.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            recorder = new Recorder(app, address);
            return recorder;
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
