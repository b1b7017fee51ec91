using GeoDrops.App.account;
using GeoDrops.App.Tests.support;
using GeoDrops.Cloud;
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.account;

/// <summary>
/// A world whose cloud clients speak for the signed-in account, as the desktop wires them: one identity shared by
/// the database and file store clients and the account service, which signs in on the same real embedded back
/// end and keeps its refresh token in a file of the test's own.
/// </summary>
internal static class AccountWorld
{
    public const string ApiKey = "test-key";

    /// <summary>Passwords hashed with few rounds: the tests check the flows, not the hash's cost.</summary>
    public static void FastPasswords(Server.ServerOptions options) => options.Auth.PasswordIterations = 1000;

    public static CloudSettings Settings(DiscoveryWorld world) => new()
    {
        DatabaseUrl = world.Server.BaseUri.ToString(),
        StorageApiBase = world.Server.BaseUri.ToString(),
        StorageBucket = "gs://geodrops-test",
        AuthUrl = world.Server.BaseUri.ToString(),
        ApiKey = ApiKey,
    };

    /// <summary>Registers the identity, its database and file store clients and the account service; call before the scene starts.</summary>
    public static AccountService Attach(DiscoveryWorld world, string tokenFile, IAuthService? auth = null)
    {
        var identity = new SignedInIdentity();
        var settings = Settings(world);
        var runtime = world.Host.Runtime;
        runtime.Services.Register(identity);
        runtime.Services.Register<ICloudDatabase>(new RestCloudDatabase(settings, world.Http, identity: identity) { StreamRetryDelay = TimeSpan.FromMilliseconds(100) });
        runtime.Services.Register<IFileStore>(new RestFileStore(settings, world.Http, identity));
        var account = new AccountService(runtime, auth ?? new RestAuthService(settings, world.Http), identity, new RefreshTokenFile(tokenFile));
        runtime.Services.Register(account);
        return account;
    }

    public static string TokenFile() => Path.Combine(Directory.CreateTempSubdirectory("geodrops-account-").FullName, "accounts", "local.token");

    public static void DeleteTokenFolder(string tokenFile)
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(tokenFile)!)!, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: it is under the temp folder.
        }
    }

    /// <summary>Runs frames until the account service has signed in (it answers through the main-thread queue).</summary>
    public static Task SignedInAsync(DiscoveryWorld world, AccountService account)
        => world.RunUntilAsync(() => account.Uid is not null && account.Profile is not null && !account.IsBusy, "signed in");
}
