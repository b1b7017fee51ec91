using System.Text.Json.Nodes;

namespace GeoDrops.Server.Auth;

/// <summary>
/// The public halves of the signing keys, at the paths the hosted service uses under its own host: a map of key id
/// to certificate PEM (what the admin tools fetch), and a JWKS (what generic JWT libraries take).
/// </summary>
internal static class KeyDocuments
{
    public const string CertificatesPath = "/robot/v1/metadata/x509/securetoken@system.gserviceaccount.com";
    public const string JwksPath = "/robot/v1/metadata/jwk/securetoken@system.gserviceaccount.com";

    public static JsonObject Certificates(SigningKeys keys)
    {
        var json = new JsonObject();
        foreach (var key in keys.All)
        {
            json[key.Kid] = key.CertificatePem + "\n";
        }
        return json;
    }

    public static JsonObject Jwks(SigningKeys keys)
    {
        var list = new JsonArray();
        foreach (var key in keys.All)
        {
            list.Add(new JsonObject
            {
                ["kty"] = "RSA",
                ["alg"] = "RS256",
                ["use"] = "sig",
                ["kid"] = key.Kid,
                ["n"] = Base64Url.Encode(key.Parameters.Modulus),
                ["e"] = Base64Url.Encode(key.Parameters.Exponent),
            });
        }
        return new JsonObject { ["keys"] = list };
    }
}
