/*
 * Seeds the demo categories into a real embedded back end, reads them back in order, and checks
 * that seeding again does not overwrite a changed list.
 */
using GeoDrops.App.legacy;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Desktop.demo;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

public sealed class DemoCategoriesTests : IAsyncLifetime
{
    private readonly DemoBackEnd _backEnd = new();

    public Task InitializeAsync() => _backEnd.StartAsync();

    public Task DisposeAsync() => _backEnd.DisposeAsync().AsTask();

    [Fact]
    public async Task The_categories_are_read_back_in_order_each_with_a_content_type_and_an_edited_list_is_left_alone()
    {
        await DemoCategories.SeedAsync(_backEnd.Database, CancellationToken.None);
        var read = await _backEnd.Database.GetReference(DatabasePaths.Categories).GetValueAsync();
        var names = read.Children.Select(c => c.GetValueText() ?? "").ToList();
        Assert.Equal([.. DemoCategories.Names], names);
        Assert.All(names, name => Assert.NotNull(LegacyContentTypes.For(name)));

        // A single text takes the place of the whole list. The second seeding must go by the
        // presence of a value, not by its content, or this text would be replaced.
        await _backEnd.Database.GetReference(DatabasePaths.Categories).SetValueAsync("edited");
        await DemoCategories.SeedAsync(_backEnd.Database, CancellationToken.None);
        Assert.Equal("edited", (await _backEnd.Database.GetReference(DatabasePaths.Categories).GetValueAsync()).GetValueText());
    }
}
