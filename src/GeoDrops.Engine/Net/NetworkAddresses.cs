/*
 * Judges an IP address by its family and leading bytes, and answers with a noun phrase that
 * MediaAddressGuard puts after "is" in its refusal text, or with null to let the address be
 * dialled. IPv6 forms that carry an IPv4 address are unwrapped first, so the IPv4 table decides
 * for them too.
 */
using System.Net;
using System.Net.Sockets;

namespace GeoDrops.Engine.Net;

/// <summary>Which addresses lie inside this computer or its network, and so must not be reached on a stranger's say-so.</summary>
public static class NetworkAddresses
{
    /// <summary>Why an address is not public ("a loopback address"), or null for a public one.</summary>
    public static string? WhyNotPublic(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            return b[0] switch
            {
                0 => "an unspecified (\"this network\") address",
                127 => "a loopback address",
                10 => "a private address",
                169 when b[1] == 254 => "a link-local address",
                172 when b[1] is >= 16 and <= 31 => "a private address",
                192 when b[1] == 168 => "a private address",
                192 when b[1] == 0 && b[2] == 0 => "a reserved address",
                100 when b[1] is >= 64 and <= 127 => "a shared (carrier-grade NAT) address",
                198 when b[1] is 18 or 19 => "a reserved (benchmarking) address",
                >= 224 => "a multicast or reserved address",
                _ => null,
            };
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            if (address.Equals(IPAddress.IPv6Loopback))
            {
                return "a loopback address";
            }
            if (address.Equals(IPAddress.IPv6Any))
            {
                return "an unspecified address";
            }
            if (address.IsIPv6LinkLocal)
            {
                return "a link-local address";
            }
            if (address.IsIPv6SiteLocal)
            {
                return "a site-local address";
            }
            if (address.IsIPv6Multicast)
            {
                return "a multicast address";
            }
            Span<byte> b = stackalloc byte[16];
            address.TryWriteBytes(b, out _);
            // The mask drops the lowest bit, so first bytes 0xFC and 0xFD both match (fc00::/7).
            if ((b[0] & 0xFE) == 0xFC)
            {
                return "a private (unique local) address";
            }
            // NAT64 and 6to4 forms carry an IPv4 address that would be reached in the end.
            if (b[0] == 0x00 && b[1] == 0x64 && b[2] == 0xFF && b[3] == 0x9B)
            {
                return WhyNotPublic(new IPAddress(b[12..16]));
            }
            if (b[0] == 0x20 && b[1] == 0x02)
            {
                return WhyNotPublic(new IPAddress(b[2..6]));
            }
            return null;
        }
        return "not an internet address";
    }
}
