/*
 * Checks which addresses share a limit key, and that sign-ups are counted against both the address
 * and its block. Two tests call the key functions of ServicesApi directly; the third signs up from
 * several loopback addresses through SignUpFrom, which makes a client with From for each call. The
 * steps of that test depend on their order, since earlier sign-ups use up the counts later ones
 * meet.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;
using Pitstake.Tests.Tiers;

namespace Pitstake.Relay.Tests.Services;

[Collection(BackendsGroup.Name)]
[Trait(Tier.Name, Tier.Process)]
public sealed class SignupLimitTests(ExternalServers servers) : IClassFixture<ExternalServers>
{
    /// <summary>
    /// An IPv4 address written in its IPv6-mapped form falls in the same /24 as the plain one, so
    /// the notation gives no second allowance.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.77", "203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.77", "203.0.113.0/24")]
    [InlineData("2001:db8:aa:bb:1:2:3:4", "2001:db8:aa:bb::/64")]
    [InlineData("2001:db8:aa:bb:ffff::9", "2001:db8:aa:bb::/64")]
    public void Addresses_fall_in_their_slash_24_or_slash_64(string address, string block) =>
        Assert.Equal(block, ServicesApi.BlockOf(IPAddress.Parse(address)));

    /// <summary>
    /// Here an IPv4 address counts by itself rather than with its /24, while IPv6 is still grouped
    /// by /64.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.77", "203.0.113.77")]
    [InlineData("2001:db8:aa:bb:1:2:3:4", "2001:db8:aa:bb::/64")]
    public void Ticket_and_advert_limits_count_an_IPv4_address_or_an_IPv6_slash_64(string address, string key) =>
        Assert.Equal(key, ServicesApi.ClientKeyOf(IPAddress.Parse(address)));

    /// <summary>A client whose connections come from this loopback address (all of 127/8 is this machine on Linux).</summary>
    private static HttpClient From(string local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address the server sees; port 0 lets the
            // system choose the port.
            socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    });

    private static async Task<HttpStatusCode> SignUpFrom(ServicesRig rig, string local, string name)
    {
        using var http = From(local);
        return (await http.PostAsJsonAsync(rig.Url("/v1/players"), new { displayName = name })).StatusCode;
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task Sign_ups_are_limited_per_block_as_well_as_per_address(ServicesRig.StoreKind kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        await using var rig = await ServicesRig.StartAsync(new ServicesOptions { SignupsPerMinute = 3, SignupsPerBlockPerMinute = 5 }, kind, servers);

        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Created, await SignUpFrom(rig, "127.0.0.2", $"a{i}"));
        // This refusal must not count against the block: three taken plus the two below make
        // exactly five, and a counted refusal would turn the second of those away.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpFrom(rig, "127.0.0.2", "a3"));
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Created, await SignUpFrom(rig, "127.0.0.3", $"b{i}"));
        // the block's five are taken: another address in it is refused, one in the next block is not
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpFrom(rig, "127.0.0.4", "c0"));
        Assert.Equal(HttpStatusCode.Created, await SignUpFrom(rig, "127.0.1.4", "d0"));

        // A minute on, the address refused above is let in, so the block's count has lapsed too.
        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Created, await SignUpFrom(rig, "127.0.0.4", "c1"));
    }
}
