namespace GeoDrops.Cloud.Tests;

public class LayerTests
{
    // The compiler keeps a reference only to an assembly whose types the clients use, so this reads what the
    // clients really build on, not what the project file lists.
    [Fact]
    public void The_clients_build_on_the_shared_contracts_and_never_on_the_app()
    {
        var referenced = typeof(RestCloudDatabase).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.Contains("GeoDrops.Contracts", referenced);
        Assert.DoesNotContain(referenced, name => name is "GeoDrops.App" or "GeoDrops.Ar" or "GeoDrops.Server");
    }
}
