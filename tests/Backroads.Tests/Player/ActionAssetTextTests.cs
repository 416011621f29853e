using System.Text.Json.Nodes;
using Trekon.Input;

namespace Backroads.Tests.Player;

/// <summary>The game carries the two action assets as embedded text; the engine's tests read the same assets from files. They must not drift apart.</summary>
public class ActionAssetTextTests
{
    [Theory]
    [InlineData("PlayerInputActions.json", PlayerInputActions.Json)]
    [InlineData("SettingsInputActions.json", SettingsInputActions.Json)]
    public void EmbeddedAsset_IsTheSameJsonAsTheEngineFixture(string fixture, string embedded)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Backroads.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var path = Path.Combine(dir!.FullName, "tests", "Backroads.Engine.Tests", "Input", "Fixtures", fixture);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(File.ReadAllText(path)), JsonNode.Parse(embedded)), $"{fixture} differs from the game's embedded copy");
    }
}
