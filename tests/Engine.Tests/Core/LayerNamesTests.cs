using Coilfall.Engine.Core;

namespace Coilfall.Engine.Tests.Core;

[Collection("Global state")]
public sealed class LayerNamesTests
{
    [Fact]
    public void AProgramLayerIsNamedUntilTheNextRuntimeStarts()
    {
        EngineRuntime.Start();
        LayerNames.Define(12, "Crates");
        LayerNames.Define(12, "Crates");

        Assert.Equal(12, LayerNames.NameToLayer("Crates"));
        Assert.Equal("Crates", LayerNames.LayerToName(12));

        EngineRuntime.Start();
        Assert.Equal(-1, LayerNames.NameToLayer("Crates"));
        Assert.Equal(5, LayerNames.NameToLayer("UI"));
    }

    public static TheoryData<int, string, Type> Refused => new()
    {
        { 5, "Panels", typeof(ArgumentOutOfRangeException) },   // the engine's own range
        { 32, "Far", typeof(ArgumentOutOfRangeException) },
        { 13, "", typeof(ArgumentException) },
        { 12, "Other", typeof(InvalidOperationException) },     // the slot is taken
        { 13, "Crates", typeof(InvalidOperationException) },    // the name is taken
        { 14, "UI", typeof(InvalidOperationException) },        // the name is the engine's
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ATakenOrEngineLayerCannotBeRenamed(int layer, string name, Type expected)
    {
        EngineRuntime.Start();
        LayerNames.Define(12, "Crates");

        Exception e = Record.Exception(() => LayerNames.Define(layer, name));

        Assert.IsAssignableFrom(expected, e);
        Assert.Equal("Crates", LayerNames.LayerToName(12));
    }
}
