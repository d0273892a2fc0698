using Coilfall.Engine.Core;

namespace QV.Excel;

/// <summary>The world master table, imported from the text workbook's "World" sheet.</summary>
public sealed class WorldMaster : Asset
{
#pragma warning disable CA1002, CA2227 // the table's rows, as the importer writes them
    public List<Param> param = new();
#pragma warning restore CA1002, CA2227

    /// <summary>One world: its number, the name of its asset and its display name.</summary>
    public class Param
    {
        public int id;
        public string assetName = "";
        public string name = "";

        public int Id { get => id; set => id = value; }

        public string AssetName { get => assetName; set => assetName = value; }

        public string Name { get => name; set => name = value; }

        public virtual void SetData(Param param)
        {
            ArgumentNullException.ThrowIfNull(param);
            id = param.id;
            assetName = param.assetName;
            name = param.name;
        }
    }
}
