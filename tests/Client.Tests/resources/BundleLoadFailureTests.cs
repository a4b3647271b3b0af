using Engine;
using Xunit;

namespace Client.Tests.resources;

public class BundleLoadFailureTests : IDisposable
{
    readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    // must: loads of assets whose bundle file is missing all answer null and free their slots, so a later good
    // load still completes
    [Fact]
    public void LoadsFromAMissingBundleAnswerNullAndFreeTheirSlots()
    {
        for (int i = 0; i < 25; i++) world.Source($"Assets/Res/common/item{i}.txt", "item " + i);
        world.Build();
        world.Install();
        File.Delete(Path.Combine(world.ShippedPath, NewBundleManager.instance.config!.bundles["common"].GetHashName()));

        var answers = new Dictionary<string, object?>();
        for (int i = 0; i < 25; i++) ResourceManager.LoadAssetAsync("common/item" + i, (a, p) => answers[p] = a);
        Assert.Equal(ResourceManager.maxAsyncLoad, ResourceManager.Queue.running);
        world.PumpUntil(() => answers.Count == 25);
        Assert.All(answers.Values, Assert.Null);
        Assert.Equal(0, ResourceManager.Queue.running);

        object? panel = null;
        ResourceManager.LoadAssetAsync("prefab/ui/Panel", (a, _) => panel = a);
        world.PumpUntil(() => panel != null);
        Assert.Equal("Panel", ((GameObject)panel!).name);
    }
}
