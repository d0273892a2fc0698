namespace Coilfall.Tools.BundleTool;

/// <summary>One bundle to build: its name, the bundles it depends on directly, and the content files it holds (content-relative, "/" separated).</summary>
public sealed record BundleDefinition(string Name, IReadOnlyList<string> Dependencies, IReadOnlyList<string> Files);
