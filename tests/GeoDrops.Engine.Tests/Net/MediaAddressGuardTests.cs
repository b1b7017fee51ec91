/*
 * Checks which addresses count as public and that requests to the others are refused, whether the
 * host is a literal address, a resolved name or the target of a redirect. Each guard gets a list
 * of configured services, which stay reachable even on loopback, and a resolver that answers from
 * a fixed table. The requests go through WebRequests with that guard, while the last test asks the
 * guard directly. The loopback server plays the configured service and supplies the redirects.
 */
using System.Net;
using GeoDrops.Engine.Net;

namespace GeoDrops.Engine.Tests.Net;

/// <summary>
/// Media come only from public hosts, besides the configured services. Names are resolved by a stand-in whose
/// private and link-local answers are refused before any connection: no test here sends traffic off loopback.
/// </summary>
public sealed class MediaAddressGuardTests(HostileServer server) : IClassFixture<HostileServer>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Answers from a fixed table and records each name asked, so a test can tell which hosts were
    /// looked up and in what order.
    /// </summary>
    private sealed class StandInResolver : IHostResolver
    {
        /// <summary>
        /// Host names are matched without regard to case, as in DNS. One name has two private
        /// addresses, and the expected refusal names the first of them.
        /// </summary>
        public Dictionary<string, IPAddress[]> Answers { get; } = new(StringComparer.OrdinalIgnoreCase)
        {
            ["metadata.test"] = [IPAddress.Parse("169.254.169.254")],
            ["router.test"] = [IPAddress.Parse("192.168.1.1")],
            ["intranet.test"] = [IPAddress.Parse("10.20.30.40"), IPAddress.Parse("fd00::1")],
            ["mapped.test"] = [IPAddress.Parse("::ffff:127.0.0.1")],
            ["public.test"] = [IPAddress.Parse("93.184.216.34")],
        };

        public List<string> Asked { get; } = [];

        public Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancellationToken)
        {
            // Requests may resolve names on several threads at once, and List is not made for
            // concurrent adds.
            lock (Asked)
            {
                Asked.Add(host);
            }
            // An unknown name gives an empty array and not an exception, which leads to the "it
            // has no address" refusal.
            return Task.FromResult(Answers.GetValueOrDefault(host) ?? []);
        }
    }

    [Theory]
    [InlineData("127.0.0.1", "a loopback address")]
    [InlineData("127.8.9.10", "a loopback address")]
    [InlineData("::1", "a loopback address")]
    [InlineData("169.254.169.254", "a link-local address")]
    [InlineData("fe80::1", "a link-local address")]
    [InlineData("10.0.0.1", "a private address")]
    [InlineData("172.16.0.1", "a private address")]
    [InlineData("172.31.255.255", "a private address")]
    [InlineData("192.168.0.10", "a private address")]
    [InlineData("fd12:3456::1", "a private (unique local) address")]
    [InlineData("::ffff:10.0.0.1", "a private address")]
    [InlineData("100.64.0.1", "a shared (carrier-grade NAT) address")]
    [InlineData("0.0.0.0", "an unspecified (\"this network\") address")]
    [InlineData("::", "an unspecified address")]
    [InlineData("224.0.0.1", "a multicast or reserved address")]
    [InlineData("64:ff9b::a9fe:a9fe", "a link-local address")]
    [InlineData("93.184.216.34", null)]
    [InlineData("172.32.0.1", null)]
    [InlineData("2606:4700::1111", null)]
    public void Addresses_inside_the_computer_or_its_network_are_not_public(string address, string? why)
    {
        Assert.Equal(why, NetworkAddresses.WhyNotPublic(IPAddress.Parse(address)));
    }

    /// <summary>
    /// Rows cover names that resolve to refused addresses, literal IPv4 and IPv6 hosts, and a name
    /// without any address. An IPv6 host appears in the message without its brackets.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "http://metadata.test/latest/meta-data/", "Refused to fetch from metadata.test: 169.254.169.254 is a link-local address" },
        { "http://router.test:8080/admin.png", "Refused to fetch from router.test: 192.168.1.1 is a private address" },
        { "https://intranet.test/p.png", "Refused to fetch from intranet.test: 10.20.30.40 is a private address" },
        { "http://mapped.test/p.png", "Refused to fetch from mapped.test: ::ffff:127.0.0.1 is a loopback address" },
        { "http://10.1.2.3/p.png", "Refused to fetch from 10.1.2.3: 10.1.2.3 is a private address" },
        { "http://[fe80::1]/p.png", "Refused to fetch from fe80::1: fe80::1 is a link-local address" },
        { "http://unknown.test/p.png", "Refused to fetch from unknown.test: it has no address" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Media_on_private_or_link_local_hosts_are_refused_before_connecting(string url, string error)
    {
        var resolver = new StandInResolver();
        // The loopback server is configured here too, so these refusals show that allowing one
        // service opens nothing for other hosts.
        using var requests = new WebRequests(guard: new MediaAddressGuard([server.BaseUrl], resolver));

        var request = await HostileDownloadTests.Finish(requests.GetTexture(url, DownloadCaps.Picture));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Only the start is compared, since the message may go on with the general rule about
        // public hosts.
        Assert.StartsWith(error, request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first address is allowed and only the redirect's target is not, so the guard has to
    /// judge each hop. The {other} row keeps the service's own host and changes just the port.
    /// </summary>
    [Theory]
    [InlineData("http://metadata.test/latest/meta-data/", "169.254.169.254 is a link-local address")]
    [InlineData("http://router.test/", "192.168.1.1 is a private address")]
    [InlineData("http://127.0.0.1:{other}/", "127.0.0.1 is a loopback address")]
    public async Task A_redirect_from_a_trusted_service_into_the_network_is_refused(string target, string error)
    {
        var resolver = new StandInResolver();
        using var requests = new WebRequests(guard: new MediaAddressGuard([server.BaseUrl], resolver));
        // Takes the port below the server's, or 2 when the server has port 1, so the result is a
        // valid port that differs from the configured one. Targets without the placeholder pass
        // through unchanged.
        var to = target.Replace("{other}", (server.Port == 1 ? 2 : server.Port - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        // Escaping keeps the whole target, with its colons and slashes, as the single value of the
        // query's "to".
        var request = await HostileDownloadTests.Finish(requests.GetText(server.BaseUrl + "/redirect?to=" + Uri.EscapeDataString(to)));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_configured_service_is_reached_on_loopback_and_other_loopback_servers_are_not()
    {
        var resolver = new StandInResolver();
        using var trusting = new WebRequests(guard: new MediaAddressGuard([server.BaseUrl], resolver));
        // This guard's only service is another port on the same loopback address, so the running
        // server is a stranger to it.
        using var stranger = new WebRequests(guard: new MediaAddressGuard(["http://127.0.0.1:1/"], resolver));

        // A redirect that stays on the configured service is followed to its end, which shows that
        // the refusals above are not aimed at redirects as such.
        var fromService = await HostileDownloadTests.Finish(trusting.GetText(server.BaseUrl + "/redirect?to=" + Uri.EscapeDataString(server.BaseUrl + "/ok")));
        var fromElsewhere = await HostileDownloadTests.Finish(stranger.GetText(server.BaseUrl + "/ok"));

        Assert.Equal("fine", fromService.Text);
        Assert.Equal(WebRequestResult.ConnectionError, fromElsewhere.Result);
        Assert.StartsWith("Refused to fetch from 127.0.0.1: 127.0.0.1 is a loopback address", fromElsewhere.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_can_ask_first_whether_a_url_may_be_fetched()
    {
        var resolver = new StandInResolver();
        var guard = new MediaAddressGuard([server.BaseUrl], resolver);

        // Null means the URL may be fetched; otherwise the answer is the reason in words.
        Assert.Null(await guard.WhyRefusedAsync("https://public.test/clip.mp4"));
        Assert.Null(await guard.WhyRefusedAsync(server.BaseUrl + "/clip.mp4"));
        Assert.Equal("Refused to fetch from metadata.test: 169.254.169.254 is a link-local address, and media come only from public hosts",
            await guard.WhyRefusedAsync("http://metadata.test/clip.mp4"));
        Assert.StartsWith("Refused to fetch \"file:///etc/passwd\"", await guard.WhyRefusedAsync("file:///etc/passwd"), StringComparison.Ordinal);
        Assert.Equal([IPAddress.Parse("93.184.216.34")], await guard.AllowedAddressesAsync("public.test", 443, CancellationToken.None));
        // The service's own address and the file URL caused no lookup. public.test appears twice
        // because its first answer was not kept for the later call.
        Assert.Equal(["public.test", "metadata.test", "public.test"], resolver.Asked);
    }
}
