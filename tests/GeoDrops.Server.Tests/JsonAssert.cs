using System.Text.Json.Nodes;

namespace GeoDrops.Server.Tests;

internal static class JsonAssert
{
    /// <summary>Same JSON value; object member order is not compared.</summary>
    public static void Equivalent(string expected, string actual)
    {
        var e = JsonNode.Parse(expected);
        var a = JsonNode.Parse(actual);
        Assert.True(JsonNode.DeepEquals(e, a), $"Expected {expected}\nActual   {actual}");
    }
}
