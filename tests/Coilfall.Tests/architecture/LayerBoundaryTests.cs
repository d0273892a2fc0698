using System.Text.Json;
using System.Text.RegularExpressions;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;

namespace Orvel.Coilfall.Tests.Architecture;

/// <summary>
/// The layers' directions, read from the compiled assemblies: the framework (<c>QV.*</c>) sees
/// only the engine, itself and the shell's bases, never the game, the shell's scenes and assets,
/// the services or the debug menu; the engine names none of the game's things.
/// </summary>
public sealed partial class LayerBoundaryTests
{
    /// <summary>
    /// The types outside the framework that it may name: the shell's singleton and disposable bases,
    /// which live in the global namespace so that every layer shares them (the network manager is a
    /// singleton component, the ticket client and the texture loader are singletons, the resource
    /// loaders are disposables). Everything else the framework needs comes from the engine or from
    /// itself.
    /// </summary>
    private static readonly string[] SharedBases = ["SingletonClass`1", "SingletonBehaviour`1", "BaseDisposable"];

    /// <summary>The framework's namespaces: its own, and the two of its extension methods.</summary>
    private static readonly string[] FrameworkNamespaces = ["QV", "LinqExtension", "SceneObjectExtension"];

    /// <summary>The framework's own types in the global namespace: configuration assets named so by their authored files.</summary>
    private static readonly string[] FrameworkGlobals = ["RedmineConfig"];

    /// <summary>
    /// The other global types, which the framework must not name: the shell's packer base and sound
    /// kinds (the game's records and sounds), the debug console's options, the entry point.
    /// </summary>
    private static readonly string[] OtherGlobals = ["PackerObject`1", "SoundType", "SROptions", "SROptionsPropertyChanged", "SRDebugOptionGroup", "Program"];

    [Fact]
    public void EveryGlobalTypeHasAKnownLayer()
    {
        // A new type in the global namespace must be placed in one of the lists above, so that the framework's boundary stays decided.
        string[] unknown = typeof(QV.BasicConfig).Assembly.GetTypes()
            .Where(t => t.Namespace is null && !t.IsNested && !t.Name.StartsWith('<'))
            .Select(t => t.Name)
            .Except(SharedBases.Concat(FrameworkGlobals).Concat(OtherGlobals))
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.True(unknown.Length == 0, "global-namespace types of no known layer: " + string.Join(", ", unknown));
    }

    [Fact]
    public void FrameworkTypesNameNoGameType()
    {
        using var references = new AssemblyReferences(typeof(QV.BasicConfig).Assembly);

        string[] violations = references.InternalReferences()
            .Where(r => IsFramework(r.From) && !MayBeSeenByFramework(r.To))
            .Select(r => r.ToString())
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.True(violations.Length == 0,
            "framework types refer to types outside the engine, the framework and the shell's shared bases:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void TheScannerSeesReferencesOfEveryKind()
    {
        // The scan must see through bodies, closures, generic arguments and signatures, or the boundary test passes vacuously.
        using var references = new AssemblyReferences(typeof(QV.BasicConfig).Assembly);
        IReadOnlyList<AssemblyReferences.Reference> all = references.InternalReferences();

        Assert.Contains(all, r => r.From == "Orvel.Coilfall.UserSaveData" && r.To == "QV.JsonSaveData`1" && r.Where.EndsWith("base type", StringComparison.Ordinal));
        Assert.Contains(all, r => r.From == "QV.Network.NetworkManager" && r.To == "SingletonBehaviour`1");
        Assert.Contains(all, r => r.From == "QV.Redmine.Redmine" && r.To == "RedmineConfig" && r.Where.Contains('<', StringComparison.Ordinal));
        Assert.Contains(all, r => r.From.StartsWith("Orvel.", StringComparison.Ordinal) && r.To == "QV.QVDebug" && r.Where.Contains('<', StringComparison.Ordinal));
    }

    [Fact]
    public void EngineNamesNoneOfTheGamesThings()
    {
        using var references = new AssemblyReferences(typeof(LayerNames).Assembly);
        IReadOnlySet<string> literals = references.StringLiterals();

        string[] named = GameNames().Where(literals.Contains).Order(StringComparer.Ordinal).ToArray();

        Assert.True(named.Length == 0, "the engine names the game's layers or shaders: " + string.Join(", ", named));
    }

    /// <summary>The game's layer names and the shaders its content asks for.</summary>
    private static IEnumerable<string> GameNames()
    {
        IEnumerable<string> shaders = Directory.EnumerateFiles(EnginePaths.ContentFolder, "*.json", SearchOption.AllDirectories)
            .SelectMany(file => ShaderField().Matches(File.ReadAllText(file)).Select(m => JsonSerializer.Deserialize<string>(m.Groups[1].Value)!))
            .Where(name => name.Length > 0);
        return GameLayers.Names.Concat(shaders).Distinct();
    }

    private static bool IsFramework(string typeName) =>
        FrameworkNamespaces.Any(ns => typeName.StartsWith(ns + ".", StringComparison.Ordinal)) || FrameworkGlobals.Contains(typeName);

    private static bool MayBeSeenByFramework(string typeName)
    {
        if (typeName.StartsWith("Orvel.", StringComparison.Ordinal))
        {
            return false;
        }
        bool inGlobalNamespace = !typeName.Contains('.', StringComparison.Ordinal);
        // Compiler-made helpers (anonymous types, fixed buffers) have names no source type can have.
        return !inGlobalNamespace || typeName.StartsWith('<') || SharedBases.Contains(typeName) || FrameworkGlobals.Contains(typeName);
    }

    [GeneratedRegex("\"(?:shader|ringShader)\"\\s*:\\s*(\"(?:[^\"\\\\]|\\\\.)*\")", RegexOptions.IgnoreCase)]
    private static partial Regex ShaderField();
}
