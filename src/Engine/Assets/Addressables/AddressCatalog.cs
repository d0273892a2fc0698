using Coilfall.Engine.Resources;

namespace Coilfall.Engine.Assets.Addressables;

/// <summary>
/// Which content folder holds each address folder, read from the resource "AddressableCatalog":
/// <c>{"Folders": {"Sound/": "Sounds/"}}</c>. An address under no listed folder is a content path as it is.
/// </summary>
public sealed class AddressCatalog
{
    public const string ResourceName = "AddressableCatalog";

    /// <summary>Address folder (with its trailing slash) → content folder.</summary>
    public Dictionary<string, string> Folders = new(StringComparer.Ordinal);

    public static AddressCatalog Load()
    {
        if (!File.Exists(AppResources.PathOf(ResourceName)))
        {
            return new AddressCatalog();
        }
        return AppResources.Load(ResourceName, ReadJson) ?? new AddressCatalog();
    }

    /// <summary>Reads the asset's JSON (null for a null document); see <see cref="JsonObjectReader"/>.</summary>
    internal static AddressCatalog? ReadJson(string text)
    {
        JsonObjectReader json = JsonObjectReader.ForResource(text);
        AddressCatalog? catalog = null;
        if (json.BeginRoot(typeof(AddressCatalog).FullName!))
        {
            catalog = new AddressCatalog();
            while (json.NextMember(out string name))
            {
                if (json.Is(name, nameof(Folders)))
                {
                    catalog.Folders = ReadFolders(ref json)!;
                }
                else
                {
                    json.Skip();
                }
            }
        }
        json.EndRoot();
        return catalog;
    }

    private static Dictionary<string, string>? ReadFolders(ref JsonObjectReader json)
    {
        if (!json.BeginObject(typeof(Dictionary<string, string>).FullName!))
        {
            return null;
        }
        var folders = new Dictionary<string, string>();
        while (json.NextMember(out string folder))
        {
            folders[folder] = json.String()!;
        }
        return folders;
    }

    /// <summary>The content-relative path (without extension) for <paramref name="address"/>: the longest matching folder wins.</summary>
    public string Map(string address)
    {
        string? bestPrefix = null;
        foreach (string prefix in Folders.Keys)
        {
            if (address.StartsWith(prefix, StringComparison.Ordinal) && (bestPrefix is null || prefix.Length > bestPrefix.Length))
            {
                bestPrefix = prefix;
            }
        }
        return bestPrefix is null ? address : Folders[bestPrefix] + address[bestPrefix.Length..];
    }
}
